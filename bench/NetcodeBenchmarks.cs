using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;
using Brackenfall.Lockstep.Netcode;
using Brackenfall.Sim;

namespace Brackenfall.Bench;

/// <summary>
/// The rollback's costs on a two-fighter frame: one tick (the copy of the previous frame and the
/// nine systems), and a rollback of <see cref="Depth"/> ticks (back that many frames through the
/// snapshot ring, then as many ticks simulated again over the buttons recorded for them, each
/// checksummed as the session checksums it).
///
/// <see cref="Scene"/> "fight" is the frame after 600 ticks of seeded random buttons (mid-combat);
/// "idle" is the frame after 600 ticks of no buttons at all (both fighters standing, only the
/// standing move's records live).
///
/// The fight is the sample roster from the content folder when it has fighters; without it, one
/// fighter built in code (a character with the whole standard move list of empty moves). Both
/// players' settings arrive on tick 1, the real set-up creates the fighters, and 600 ticks of
/// random buttons bring them to mid-fight before anything is measured.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class NetcodeBenchmarks
{
    private const int WarmTicks = 600;
    private const int Window = RollbackOptions.MaxPredictionWindow;

    private FightGame _game = null!;
    private FrameBase _midFight = null!;
    private FrameBase _target = null!;
    private SnapshotRing _ring = null!;
    private TickInputs _inputs = null!;

    /// <summary>Where the fighters came from, for the report.</summary>
    public static string Source { get; private set; } = "";

    /// <summary>"fight": random buttons before and during the measured ticks; "idle": none.</summary>
    [Params("fight", "idle")]
    public string Scene { get; set; } = "fight";

    /// <summary>How many ticks a rollback goes back and simulates again.</summary>
    [Params(1, 2, 4, 8)]
    public int Depth { get; set; } = Window;

    [GlobalSetup]
    public void Setup()
    {
        var (db, fighters) = LoadRoster() ?? BuildFighter();
        var config = new RuntimeConfig { Seed = 3, statium_width = 22, distance_max = 20, bfe_game_mode = BFE_Enum_GameMode.BF };
        _game = new FightGame(config, new SessionConfig { PlayerCount = 2 }, db);
        _inputs = new TickInputs(2, Input.SIZE);

        var frame = _game.CreateFrame();
        var spare = _game.CreateFrame();
        frame.IsVerified = true;
        _game.Simulator.Start(frame, 0);
        using (var log = Log.Capture())
        {
            for (int tick = 1; tick <= WarmTicks; tick++)
            {
                _inputs.Clear();
                for (int p = 0; p < 2; p++)
                {
                    Buttons(tick, p);
                    if (tick == 1)
                    {
                        var payload = RuntimePlayer.ToByteArray(new RuntimePlayer
                        {
                            Type = BFE_Enum_CharacterType.Player_Character,
                            Team = (BFE_Enum_CharacterTeam)p,
                            Character_Data = new BFE_CharacterDataLink(fighters[p % fighters.Count]),
                        });
                        _inputs.SetPlayerData(p, [.. payload, .. BitConverter.GetBytes(p + 1)]);
                    }
                }
                _game.Simulator.Step(frame, spare, verified: true, _inputs);
                (frame, spare) = (spare, frame);
            }
            int failures = log.Entries.Count(e => e.Level >= LogLevel.Error);
            Console.WriteLine($"// fighters: {Source}; {CountCharacters((Frame)frame)} characters in the frame after {WarmTicks} ticks; {failures} errors logged while warming up");
        }
        _midFight = frame;
        _target = spare;

        _ring = new SnapshotRing(_game, Window + 1);
        _ring.Start();
        _ring[0].CopyFrom(_midFight);
        for (int i = 0; i < Window; i++)
        {
            Buttons(WarmTicks + 1 + i, 0);
            _ring.Advance(_inputs, verified: false);
        }
        Buttons(WarmTicks + 1, 0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ring.Dispose();
        _midFight.Free();
        _target.Free();
    }

    /// <summary>One tick: the previous frame copied into the next, then the tick's steps and systems (the same at every depth).</summary>
    [Benchmark]
    public void Tick() => _game.Simulator.Step(_midFight, _target, verified: false, _inputs);

    /// <summary>A rollback: back <see cref="Depth"/> frames, then as many ticks simulated again, each checksummed.</summary>
    [Benchmark]
    public ulong Rollback()
    {
        ulong last = 0;
        int from = _ring.Newest - Depth;
        _ring.RewindTo(from);
        for (int i = 0; i < Depth; i++)
        {
            Buttons(WarmTicks + from + 1 + i, 0);
            last = _ring.Advance(_inputs, verified: false).CalculateChecksum();
        }
        return last;
    }

    // Seeded buttons for a player: a direction and a button, changing every few ticks.
    private void Buttons(int tick, int player)
    {
        if (Scene == "idle")
        {
            MemoryMarshal.Write(_inputs.InputBytes(player), default(Input));
            return;
        }
        var rng = new RNGSession(tick / 7 * 31 + player);
        Input input = default;
        input[rng.Next(0, 4)].Update(1, true);
        if (rng.Next(3) == 0) input[rng.Next(4, 15)].Update(1, true);
        MemoryMarshal.Write(_inputs.InputBytes(player), in input);
    }

    private static unsafe int CountCharacters(Frame frame)
    {
        int n = 0;
        var all = frame.GetAllBFE_CharacterEntities(false);
        while (all.Next()) n++;
        return n;
    }

    private static (AssetDB, List<string>)? LoadRoster()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var characters = Path.Combine(dir.FullName, "content", "characters");
            if (!Directory.Exists(characters)) continue;
            var result = BFE_ContentKinds.CreateLoader().AddFolder(characters).TryLoad();
            if (result.Database is not { } db) return null;
            var fighters = db.Assets.OfType<BFE_CharacterData>()
                .Where(c => c.character_move_list.Count > (int)BFE_Enum_Move_Index.Activation)
                .Select(c => c.Guid).Order(StringComparer.Ordinal).ToList();
            if (fighters.Count == 0) return null;
            Source = $"the sample roster ({fighters.Count} fighters in {characters})";
            return (db, fighters);
        }
        return null;
    }

    private static T Link<T>(string guid, AssetDB db) where T : struct, IAssetLink<T> => T.Create(guid, db);

    private static (AssetDB, List<string>) BuildFighter()
    {
        var db = new AssetDB();
        int guids = 0;
        string Guid() => $"00000000-0000-4000-8000-{++guids:x12}";
        var character = new BFE_CharacterData { Guid = Guid(), HP_Max = 1000, SP_Max = 100 };
        db.Add(character);
        for (int i = 0; i <= (int)BFE_Enum_Move_Index.Activation; i++)
        {
            var move = new BFE_MoveData { Guid = Guid(), move_name = ((BFE_Enum_Move_Index)i).ToString(), move_duration = 100 };
            db.Add(move);
            character.character_move_list.Add(Link<BFE_MoveDataLink>(move.Guid, db));
        }
        db.Freeze();
        Source = "one fighter built in code (empty standard moves; no content roster found)";
        return (db, [character.Guid]);
    }
}
