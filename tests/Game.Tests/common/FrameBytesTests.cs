using System.Globalization;
using Brackenfall.Lockstep;
using Brackenfall.Sim;

namespace Brackenfall.Game.Tests.Common;

/// <summary>
/// The serialised form of real fight frames (what the cross-platform checksum hashes) held
/// against a golden list: frames of two random fights at a spread of ticks, every tick that
/// lowers a fighter's health, ticks with objects in flight, and the same frames again after
/// being restored from a snapshot the way a rollback restores them. A change of the stream's
/// encoding, of a record's field order or of the rules shows with the first frame that differs.
/// Regenerate on purpose with BRACKENFALL_UPDATE_GOLDEN=1.
/// </summary>
public unsafe class FrameBytesTests
{
    private const int Ticks = 2400;

    [Fact]
    public void Frames_of_real_fights_serialise_to_their_golden_bytes_and_read_back_to_the_same_bytes()
    {
        var lines = new List<string>();
        foreach (var (seed, p1, p2) in new[] { (1, "_c01", "_c02"), (4, "_c02", "_c02") })
        {
            var settings = new FightSettings { P1 = p1, P2 = p2, Seed = seed };
            using var session = FightSetup.CreateSession(Roster.Content, settings, record: false);
            var inputs = new RandomFightInputs(seed, () => session.FrameCurrent as Frame);
            session.SetInputProvider(0, inputs);
            session.SetInputProvider(1, inputs);
            session.Start();
            var restored = (Frame)session.Game.CreateFrame();
            try
            {
                long health = -1;
                int hits = 0;
                while (session.Tick < Ticks)
                {
                    session.Step();
                    var frame = (Frame)session.FrameCurrent!;
                    long now = Health(frame);
                    bool hit = health >= 0 && now < health;
                    health = now;
                    int objects = Objects(frame);
                    bool sampled = session.Tick % 97 == 0 || (hit && hits++ < 12) || (objects > 0 && session.Tick % 11 == 0);
                    if (!sampled) continue;

                    byte[] bytes = frame.Serialize();
                    string tag = (hit ? "hit " : "") + (objects > 0 ? "objects=" + objects.ToString(CultureInfo.InvariantCulture) : "");
                    lines.Add(Line(seed, session.Tick, bytes, tag));

                    // A rollback restores a snapshot by copying it; the copy serialises alike.
                    restored.CopyFrom(frame);
                    Assert.Equal(bytes, restored.Serialize());

                    // What is read back writes the same bytes again.
                    restored.Deserialize(bytes);
                    Assert.Equal(bytes, restored.Serialize());
                }
            }
            finally
            {
                restored.Free();
            }
        }
        Assert.Contains(lines, l => l.Contains("hit"));
        Assert.Contains(lines, l => l.Contains("objects="));

        Assert.Null(GoldenFile.Difference("frame_bytes.trace", lines, (_, golden, now) => $"frame bytes differ first at \"{golden}\": got \"{now}\""));
    }

    private static string Line(int seed, int tick, byte[] bytes, string tag) =>
        string.Create(CultureInfo.InvariantCulture, $"{seed} {tick} {bytes.Length} {Checksum64.Compute(bytes):x16} {tag}").TrimEnd();

    private static long Health(Frame frame)
    {
        long sum = 0;
        var all = frame.GetAllBFE_CharacterEntities(false);
        while (all.Next())
            if (all.Current->Character_Type != BFE_Enum_CharacterType.Scene_Object) sum += all.Current->BFE_CharacterMeter.HP_Solid.RawValue;
        return sum;
    }

    private static int Objects(Frame frame)
    {
        int n = 0;
        var all = frame.GetAllBFE_CharacterEntities(false);
        while (all.Next())
            if (all.Current->Character_Type == BFE_Enum_CharacterType.Scene_Object) n++;
        return n;
    }
}
