using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

// A frame as bytes: for the cross-platform checksum, for saving a frame and for restoring one.
// Three blocks back to back, each a 32-bit little-endian length and its bytes: the players'
// settings, the globals, the entities. Every block is written field by field in the bit stream's
// form, so it does not depend on memory layout or on the bytes between fields. The players'
// settings go through the bit stream itself; the globals and the entities, the bulk of the bytes,
// through the records' write-only routines (the same bytes, see BitWriter); reading always goes
// through the bit stream.
public sealed unsafe partial class Frame
{
    public const int RuntimePlayersStreamBytes = 10240;
    public const int GlobalsStreamBytes = 3216;
    public const int EntitiesStreamBytes = 144088;

    // Reused streams and buffers, so a checksum per tick allocates nothing once warm.
    private SerializationBuffers? _serialization;

    private sealed class SerializationBuffers
    {
        public readonly byte[] Players = new byte[RuntimePlayersStreamBytes];
        public readonly byte[] Globals = new byte[GlobalsStreamBytes];
        public readonly byte[] Entities = new byte[EntitiesStreamBytes];
        public readonly BitStream PlayersStream;
        public readonly Checksum64Accumulator Crc = new();
        public int GlobalsLength;
        public int EntitiesLength;

        public SerializationBuffers() => PlayersStream = BitStream.ForWriting(Players);

        public ReadOnlySpan<byte> PlayersBlock => PlayersStream.WrittenSpan;
        public ReadOnlySpan<byte> GlobalsBlock => new(Globals, 0, GlobalsLength);
        public ReadOnlySpan<byte> EntitiesBlock => new(Entities, 0, EntitiesLength);
    }

    /// <summary>The frame as bytes: the three length-prefixed blocks.</summary>
    public byte[] Serialize()
    {
        var buffers = WriteBlocks();
        var bytes = new byte[SerializedLength(buffers)];
        CopyBlocks(buffers, bytes);
        return bytes;
    }

    /// <summary>
    /// Writes <see cref="Serialize()"/>'s bytes into <paramref name="destination"/> without
    /// allocating and returns their count; a destination too small for them is left untouched
    /// and gives -1.
    /// </summary>
    public int Serialize(Span<byte> destination)
    {
        var buffers = WriteBlocks();
        int total = SerializedLength(buffers);
        if (destination.Length < total) return -1;
        CopyBlocks(buffers, destination);
        return total;
    }

    private static int SerializedLength(SerializationBuffers buffers) =>
        12 + buffers.PlayersBlock.Length + buffers.GlobalsLength + buffers.EntitiesLength;

    private static void CopyBlocks(SerializationBuffers buffers, Span<byte> bytes)
    {
        int offset = 0;
        Append(bytes, ref offset, buffers.PlayersBlock);
        Append(bytes, ref offset, buffers.GlobalsBlock);
        Append(bytes, ref offset, buffers.EntitiesBlock);
    }

    /// <summary>
    /// Restores the frame from <see cref="Serialize"/>'s bytes. Malformed data raises the stream's
    /// errors (or a <see cref="FormatException"/> for bad block lengths).
    /// </summary>
    public void Deserialize(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        CheckAlive();
        int offset = 0;
        var players = NextBlock(data, ref offset);
        var globals = NextBlock(data, ref offset);
        var entities = NextBlock(data, ref offset);
        DeserializeRuntimePlayers(data, players);
        DeserializeGlobals(data, globals);
        DeserializeEntities(data, entities);
    }

    private SerializationBuffers WriteBlocks()
    {
        CheckAlive();
        var buffers = _serialization ??= new SerializationBuffers();
        var players = buffers.PlayersStream;
        players.ResetForWriting(buffers.Players, 0, buffers.Players.Length);
        SerializeRuntimePlayers(players);
        var globals = new BitWriter(buffers.Globals);
        _globals->Write(ref globals);
        buffers.GlobalsLength = globals.Finish();
        var entities = new BitWriter(buffers.Entities);
        WriteEntities(ref entities);
        buffers.EntitiesLength = entities.Finish();
        return buffers;
    }

    /// <summary>CRC-64 (from 0) of the bytes <see cref="Serialize"/> returns, without building the array.</summary>
    private ulong CalculateCrossPlatformChecksum()
    {
        var buffers = WriteBlocks();
        var crc = buffers.Crc;
        crc.Reset();
        Span<byte> length = stackalloc byte[4];
        AppendBlock(crc, length, buffers.PlayersBlock);
        AppendBlock(crc, length, buffers.GlobalsBlock);
        AppendBlock(crc, length, buffers.EntitiesBlock);
        return crc.Value;
    }

    private static void AppendBlock(Checksum64Accumulator crc, Span<byte> length, ReadOnlySpan<byte> block)
    {
        BinaryPrimitives.WriteInt32LittleEndian(length, block.Length);
        crc.Append(length);
        crc.Append(block);
    }

    // Players in ascending number (the map's own order): count, then per entry the number, the
    // actor, the payload and the decoded settings.
    private void SerializeRuntimePlayers(BitStream stream)
    {
        int count = _playerData.Count;
        stream.Serialize(ref count);
        foreach (var entry in _playerData)
        {
            int player = entry.Key;
            int actor = entry.Value.ActorId;
            byte[]? data = entry.Value.Data;
            stream.Serialize(ref player);
            stream.Serialize(ref actor);
            stream.Serialize(ref data);
            (entry.Value.Player ?? new RuntimePlayer()).SerializeUserData(stream);
        }
    }

    private void DeserializeRuntimePlayers(byte[] data, (int Offset, int Length) block)
    {
        var stream = BitStream.ForReading(data, block.Offset, block.Length);
        int count = 0;
        stream.Serialize(ref count);
        if (count < 0 || count > 64) throw new FormatException($"A frame can't hold {count} players' settings.");
        var map = PersistentMap<int, RuntimePlayerData>.Empty;
        for (int i = 0; i < count; i++)
        {
            int player = 0, actor = 0;
            byte[]? payload = null;
            stream.Serialize(ref player);
            stream.Serialize(ref actor);
            stream.Serialize(ref payload);
            var settings = new RuntimePlayer();
            settings.SerializeUserData(stream);
            map = map.SetItem(player, new RuntimePlayerData(actor, payload ?? [], settings));
        }
        _playerData = map;
    }

    private void DeserializeGlobals(byte[] data, (int Offset, int Length) block)
    {
        var stream = BitStream.ForReading(data, block.Offset, block.Length);
        _globals_ globals = default;
        globals.Serialize(stream);
        *_globals = globals;
    }

    // Every slot of every pool in block order, free and never-used ones too, then the nine pool headers.
    private void SerializeEntities(BitStream stream)
    {
        SerializePools(stream);
        for (var type = EntityTypes.BFE_CharacterEntity; type <= EntityTypes.BFE_TriggerEntity; type++)
            GetPoolHeader(type)->Serialize(stream);
    }

    private void SerializePool<T>(BitStream stream) where T : unmanaged, IEntityPoolMember<T>
    {
        for (int i = 0; i < T.Capacity; i++) SlotAt<T>(i)->Serialize(stream);
    }

    // The same bytes as SerializeEntities writing.
    private void WriteEntities(ref BitWriter writer)
    {
        WritePools(ref writer);
        for (var type = EntityTypes.BFE_CharacterEntity; type <= EntityTypes.BFE_TriggerEntity; type++)
            GetPoolHeader(type)->Write(ref writer);
    }

    private void WritePool<T>(ref BitWriter writer) where T : unmanaged, IEntityPoolMember<T>
    {
        // A copy of the writer in a local, so that with each slot's routine inlined its position
        // and pending word stay in registers through the whole pool.
        var local = writer;
        for (int i = 0; i < T.Capacity; i++) SlotAt<T>(i)->Write(ref local);
        writer = local;
    }

    // Reads into a zeroed copy of the block and only then takes it over, so a failed read leaves
    // the frame as it was.
    private void DeserializeEntities(byte[] data, (int Offset, int Length) block)
    {
        var stream = BitStream.ForReading(data, block.Offset, block.Length);
        var saved = new byte[EntitiesSize];
        EntitiesBytes.CopyTo(saved);
        try
        {
            new Span<byte>(_entities, EntitiesSize).Clear();
            SerializeEntities(stream);
        }
        catch
        {
            saved.CopyTo(new Span<byte>(_entities, EntitiesSize));
            throw;
        }
    }

    private static void Append(Span<byte> bytes, ref int offset, ReadOnlySpan<byte> block)
    {
        BinaryPrimitives.WriteInt32LittleEndian(bytes[offset..], block.Length);
        offset += 4;
        block.CopyTo(bytes[offset..]);
        offset += block.Length;
    }

    private static (int Offset, int Length) NextBlock(byte[] data, ref int offset)
    {
        if (data.Length - offset < 4) throw new FormatException("The frame data ends before a block length.");
        int length = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(offset));
        offset += 4;
        if (length < 0 || length > data.Length - offset) throw new FormatException($"A frame block of {length} bytes does not fit the data.");
        var block = (offset, length);
        offset += length;
        return block;
    }

    /// <summary>
    /// Debug text: the settings' dump, each player's settings, then the globals and entities in
    /// their serialised form, as hexadecimal lines that two peers' dumps can be diffed by.
    /// </summary>
    public string DumpFrame()
    {
        CheckAlive();
        var text = new StringBuilder();
        text.Append("RuntimeConfig\n");
        text.Append(_runtimeConfig.Dump());
        foreach (var entry in _playerData)
        {
            text.Append("RuntimePlayer ").Append(entry.Key.ToString(CultureInfo.InvariantCulture)).Append('\n');
            text.Append(entry.Value.Player == null ? "NULL" : entry.Value.Player.Dump()).Append('\n');
        }

        var buffers = WriteBlocks();
        DumpBlock(text, "Globals", buffers.GlobalsBlock);
        DumpBlock(text, "Entities", buffers.EntitiesBlock);
        return text.ToString();
    }

    // The block's serialised bytes in hexadecimal, 32 to a line: a plain, stable text for diffing
    // two peers' dumps.
    private static void DumpBlock(StringBuilder text, string name, ReadOnlySpan<byte> bytes)
    {
        text.Append(name).Append(" (").Append(bytes.Length.ToString(CultureInfo.InvariantCulture)).Append(" bytes)\n");
        for (int i = 0; i < bytes.Length; i += 32)
        {
            var line = bytes.Slice(i, Math.Min(32, bytes.Length - i));
            text.Append(i.ToString("x6", CultureInfo.InvariantCulture)).Append(": ").Append(Convert.ToHexStringLower(line)).Append('\n');
        }
    }
}
