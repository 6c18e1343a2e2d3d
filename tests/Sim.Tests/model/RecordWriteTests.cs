/*
 * Compares two ways of serialising the same record: Serialize on a BitStream, which both reads and
 * writes, and Write on a BitWriter. Each record type has one entry in Cases that binds its two
 * routines. The theory picks a case by name and feeds it random bytes, and BothWays reads two
 * records from them, writes both through each route and returns the two byte arrays. Any
 * difference in field order, width or bit position then shows up as unequal bytes.
 */
using Brackenfall.Lockstep;
using CsCheck;

namespace Brackenfall.Sim.Tests.Model;

/// <summary>
/// Every record's write-only routine gives the bytes its bit-stream routine writes, on random
/// field values and from any bit offset: the frame's checksum and serialised form go through the
/// write-only routines, reading through the stream.
/// </summary>
public class RecordWriteTests
{
    /// <summary>
    /// Both delegates take the record by ref, which the Action types cannot express.
    /// </summary>
    private delegate void StreamRoutine<T>(ref T record, BitStream stream);
    private delegate void WriteRoutine<T>(ref T record, ref BitWriter writer);

    // Bytes enough for the largest record (the globals) twice over, with room to spare.
    private const int Room = 8192;

    /// <summary>
    /// A base without a type parameter lets one array hold cases for different record types. The
    /// name doubles as the test's argument and the key for finding the case again.
    /// </summary>
    private abstract class Case
    {
        public abstract string Name { get; }
        public abstract (byte[] Stream, byte[] Writer) BothWays(byte[] source, int leadBits, ulong lead);
        public override string ToString() => Name;
    }

    private sealed class Case<T>(StreamRoutine<T> serialize, WriteRoutine<T> write) : Case where T : unmanaged
    {
        public override string Name => typeof(T).Name;

        // Two records read from random serialised bytes (so every bool is 0 or 1 and every value
        // is one a frame can hold) after a lead-in of a few bits, written both ways.
        public override (byte[] Stream, byte[] Writer) BothWays(byte[] source, int leadBits, ulong lead)
        {
            var reader = BitStream.ForReading(source);
            T first = default, second = default;
            serialize(ref first, reader);
            serialize(ref second, reader);
            // Keeps only the low leadBits bits, so 3 gives the mask 7. The full 64 needs its own
            // branch because C# takes the shift count modulo 64: 1UL << 64 is 1, and the mask
            // would become 0.
            lead &= leadBits == 64 ? ulong.MaxValue : (1UL << leadBits) - 1;

            var stream = new BitStream(Room);
            // The lead-in makes the first record start in the middle of a byte whenever leadBits
            // is not a multiple of 8. The second record then starts wherever the first one ended,
            // which also tests that each routine leaves the position right.
            if (leadBits > 0) stream.WriteBits(lead, leadBits);
            serialize(ref first, stream);
            serialize(ref second, stream);

            var buffer = new byte[Room];
            var writer = new BitWriter(buffer);
            if (leadBits > 0) writer.WriteBits(lead, leadBits);
            write(ref first, ref writer);
            write(ref second, ref writer);
            // Compared before Finish and in bits, since the byte arrays alone could hide a
            // difference in length: 13 and 15 bits both fill two bytes.
            Assert.Equal(stream.BitPosition, writer.BitPosition);
            int count = writer.Finish();
            return (stream.ToArray(), buffer[..count]);
        }
    }

    /// <summary>
    /// Pool members share an interface, so one generic helper can bind their routines; the other
    /// records spell out their lambdas in the list below.
    /// </summary>
    private static Case Entity<T>() where T : unmanaged, IEntityPoolMember<T> =>
        new Case<T>((ref T r, BitStream s) => r.Serialize(s), (ref T r, ref BitWriter w) => r.Write(ref w));

    /// <summary>
    /// Only the types listed here are compared, so a new record needs its own entry. Names must
    /// stay unique because the test looks a case up with Single.
    /// </summary>
    private static readonly Case[] Cases =
    [
        Entity<BFE_CharacterEntity>(),
        Entity<BFE_MoveEntity>(),
        Entity<BFE_CollisionEntity>(),
        Entity<BFE_HitboxEntity_Body>(),
        Entity<BFE_AttackEntity>(),
        Entity<BFE_HitboxEntity_Hit>(),
        Entity<BFE_HitboxEntity_Hurt>(),
        Entity<BFE_HitboxEntity_Thread>(),
        Entity<BFE_TriggerEntity>(),
        new Case<Entity>((ref Entity r, BitStream s) => r.Serialize(s), (ref Entity r, ref BitWriter w) => r.Write(ref w)),
        new Case<Signature>((ref Signature r, BitStream s) => r.Serialize(s), (ref Signature r, ref BitWriter w) => r.Write(ref w)),
        new Case<Transform2D>((ref Transform2D r, BitStream s) => r.Serialize(s), (ref Transform2D r, ref BitWriter w) => r.Write(ref w)),
        new Case<Prefab>((ref Prefab r, BitStream s) => r.Serialize(s), (ref Prefab r, ref BitWriter w) => r.Write(ref w)),
        new Case<BitSet256>((ref BitSet256 r, BitStream s) => r.Serialize(s), (ref BitSet256 r, ref BitWriter w) => r.Write(ref w)),
        new Case<BFE_InputBuffer>((ref BFE_InputBuffer r, BitStream s) => r.Serialize(s), (ref BFE_InputBuffer r, ref BitWriter w) => r.Write(ref w)),
        new Case<BFE_CharacterMovement>((ref BFE_CharacterMovement r, BitStream s) => r.Serialize(s), (ref BFE_CharacterMovement r, ref BitWriter w) => r.Write(ref w)),
        new Case<BFE_CharacterVortex>((ref BFE_CharacterVortex r, BitStream s) => r.Serialize(s), (ref BFE_CharacterVortex r, ref BitWriter w) => r.Write(ref w)),
        new Case<BFE_SkillCoolDown>((ref BFE_SkillCoolDown r, BitStream s) => r.Serialize(s), (ref BFE_SkillCoolDown r, ref BitWriter w) => r.Write(ref w)),
        new Case<BFE_CharacterMeter>((ref BFE_CharacterMeter r, BitStream s) => r.Serialize(s), (ref BFE_CharacterMeter r, ref BitWriter w) => r.Write(ref w)),
        new Case<BFE_CharacterBodyEffect>((ref BFE_CharacterBodyEffect r, BitStream s) => r.Serialize(s), (ref BFE_CharacterBodyEffect r, ref BitWriter w) => r.Write(ref w)),
        new Case<BFE_CharacterAI>((ref BFE_CharacterAI r, BitStream s) => r.Serialize(s), (ref BFE_CharacterAI r, ref BitWriter w) => r.Write(ref w)),
        new Case<EntityCollectionHeader>((ref EntityCollectionHeader r, BitStream s) => r.Serialize(s), (ref EntityCollectionHeader r, ref BitWriter w) => r.Write(ref w)),
        new Case<Input>((ref Input r, BitStream s) => r.Serialize(s), (ref Input r, ref BitWriter w) => r.Write(ref w)),
        new Case<_globals_>((ref _globals_ r, BitStream s) => r.Serialize(s), (ref _globals_ r, ref BitWriter w) => r.Write(ref w)),
    ];

    public static TheoryData<string> RecordKinds() => new(Cases.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(RecordKinds))]
    public void The_write_only_routine_writes_the_bit_streams_bytes(string kind)
    {
        var record = Cases.Single(c => c.Name == kind);
        // The 4096 source bytes must supply both records. The lead-in runs from 0, where nothing
        // is written before the records, up to a full 64 bits.
        Gen.Select(Gen.Byte.Array[Room / 2], Gen.Int[0, 64], Gen.ULong)
            .Sample((source, leadBits, lead) =>
            {
                var (stream, writer) = record.BothWays(source, leadBits, lead);
                // Comparing hex text makes a failure show the differing bytes in readable form.
                Assert.Equal(Convert.ToHexString(stream), Convert.ToHexString(writer));
            }, iter: 200);
    }
}
