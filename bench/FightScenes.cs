using System.Runtime.InteropServices;
using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;
using Brackenfall.Lockstep.Netcode;
using Brackenfall.Sim;

namespace Brackenfall.Bench;

/// <summary>
/// The two-fighter frames the tick and rollback benchmarks start from, and the buttons they
/// feed. Both players' settings arrive on tick 1, the real set-up creates the fighters, and 600
/// ticks bring them to the scene before anything is measured:
/// <list type="bullet">
/// <item>"hit": seeded random buttons, then on until the first tick after which a fighter has
/// less health than before; the frame is the one before that tick, and the measured tick lands
/// the hit.</item>
/// <item>"idle": no buttons at all; both fighters standing, only the standing move's records live.</item>
/// <item>"projectiles": as "idle", then four projectiles spawned by the roster's object records
/// five ticks apart, all still in flight in the frame.</item>
/// </list>
/// The fight is the sample roster from the content folder when it has fighters; without it, one
/// fighter built in code (a character with the whole standard move list of empty moves; no hit
/// lands and no projectile exists then, which the set-up reports).
/// </summary>
public sealed class FightScenes : IDisposable
{
    public const int WarmTicks = 600;
    public const int Window = RollbackOptions.MaxPredictionWindow;

    /// <param name="scene">"hit", "idle" or "projectiles".</param>
    /// <param name="crossPlatformChecksums">Frames checksum their serialised form (as replays and cross-platform sessions do).</param>
    public FightScenes(string scene, bool crossPlatformChecksums = false)
    {
        Scene = scene;
        var (db, fighters) = LoadRoster() ?? BuildFighter();
        var config = new RuntimeConfig { Seed = 3, statium_width = 22, distance_max = 20, bfe_game_mode = BFE_Enum_GameMode.BF };
        Game = new FightGame(config, new SessionConfig { PlayerCount = 2, ChecksumCrossPlatformDeterminism = crossPlatformChecksums }, db);
        Inputs = new TickInputs(2, Input.SIZE);

        var frame = Game.CreateFrame();
        var spare = Game.CreateFrame();
        frame.IsVerified = true;
        Game.Simulator.Start(frame, 0);
        string note;
        using (var log = Log.Capture())
        {
            int tick = 1;
            for (; tick <= WarmTicks; tick++) Step(ref frame, ref spare, tick, fighters);
            note = scene switch
            {
                "hit" => UntilHit(ref frame, ref spare, ref tick, fighters),
                "projectiles" => SpawnProjectiles(ref frame, ref spare, ref tick, db),
                _ => "",
            };
            FirstTick = tick;
            int failures = log.Entries.Count(e => e.Level >= LogLevel.Error);
            Console.WriteLine($"// {scene}: fighters: {Source}; {CountCharacters((Frame)frame)} characters in the frame at tick {frame.Number}{note}; {failures} errors logged while setting up");
        }
        Start = frame;
        Spare = spare;
        Buttons(FirstTick, 0);
        Buttons(FirstTick, 1);
    }

    public string Scene { get; }
    public FightGame Game { get; }
    public TickInputs Inputs { get; }

    /// <summary>The scene's frame: the one the measured tick starts from.</summary>
    public FrameBase Start { get; }

    /// <summary>A frame to simulate into.</summary>
    public FrameBase Spare { get; }

    /// <summary>The tick after <see cref="Start"/>; <see cref="Inputs"/> holds its buttons.</summary>
    public int FirstTick { get; }

    /// <summary>Where the fighters came from, for the report.</summary>
    public static string Source { get; private set; } = "";

    public void Dispose()
    {
        Start.Free();
        Spare.Free();
    }

    /// <summary>
    /// Buttons that change on every tick, as a fight's buttons do when the ticks re-simulated
    /// straddle presses and releases of both players: a seeded direction, often a button, a
    /// fresh draw each tick on every scene.
    /// </summary>
    public void ChangingButtons(int tick, int player)
    {
        var rng = new RNGSession(tick * 31 + player);
        Input input = default;
        input[rng.Next(0, 4)].Update(1, true);
        if (rng.Next(2) == 0) input[rng.Next(4, 15)].Update(1, true);
        MemoryMarshal.Write(Inputs.InputBytes(player), in input);
    }

    /// <summary>Seeded buttons for a player at a tick ("hit": a direction and a button, changing every few ticks; otherwise none).</summary>
    public void Buttons(int tick, int player)
    {
        if (Scene != "hit")
        {
            MemoryMarshal.Write(Inputs.InputBytes(player), default(Input));
            return;
        }
        var rng = new RNGSession(tick / 7 * 31 + player);
        Input input = default;
        input[rng.Next(0, 4)].Update(1, true);
        if (rng.Next(3) == 0) input[rng.Next(4, 15)].Update(1, true);
        MemoryMarshal.Write(Inputs.InputBytes(player), in input);
    }

    private void Step(ref FrameBase frame, ref FrameBase spare, int tick, List<string> fighters)
    {
        Inputs.Clear();
        for (int p = 0; p < 2; p++)
        {
            Buttons(tick, p);
            if (tick != 1) continue;
            var payload = RuntimePlayer.ToByteArray(new RuntimePlayer
            {
                Type = BFE_Enum_CharacterType.Player_Character,
                Team = (BFE_Enum_CharacterTeam)p,
                Character_Data = new BFE_CharacterDataLink(fighters[p % fighters.Count]),
            });
            Inputs.SetPlayerData(p, [.. payload, .. BitConverter.GetBytes(p + 1)]);
        }
        Game.Simulator.Step(frame, spare, verified: true, Inputs);
        (frame, spare) = (spare, frame);
    }

    // Steps on until a tick lowers a fighter's health; the frame is left just before that tick.
    private string UntilHit(ref FrameBase frame, ref FrameBase spare, ref int tick, List<string> fighters)
    {
        for (int limit = tick + 6000; tick < limit; tick++)
        {
            long before = Health((Frame)frame);
            Step(ref frame, ref spare, tick, fighters);
            if (Health((Frame)frame) < before)
            {
                // Back to the frame before the hit: the step's source is the spare frame now.
                (frame, spare) = (spare, frame);
                return $" (the next tick, {tick}, lands a hit)";
            }
        }
        return " (no hit landed within 6,000 ticks)";
    }

    // Spawns the roster's object records one after another, five ticks apart, until four are in flight.
    private string SpawnProjectiles(ref FrameBase frame, ref FrameBase spare, ref int tick, AssetDB db)
    {
        var records = db.Assets.OfType<BFE_MoveFrameData_ObjectFrame>().ToList();
        if (records.Count == 0) return " (the roster spawns no objects)";
        for (int spawned = 0; spawned < 4; spawned++)
        {
            var f = (Frame)frame;
            var owner = FirstFighter(f);
            records[spawned % records.Count].OnFrameBegin(f, owner);
            for (int i = 0; i < 5; i++, tick++) Step(ref frame, ref spare, tick, []);
        }
        return $" ({CountObjects((Frame)frame)} spawned objects)";
    }

    private static unsafe EntityRefBFE_CharacterEntity FirstFighter(Frame frame)
    {
        var all = frame.GetAllBFE_CharacterEntities(false);
        while (all.Next())
            if (all.Current->Character_Type != BFE_Enum_CharacterType.Scene_Object) return all.Current->EntityRef;
        return default;
    }

    private static unsafe long Health(Frame frame)
    {
        long sum = 0;
        var all = frame.GetAllBFE_CharacterEntities(false);
        while (all.Next())
            if (all.Current->Character_Type != BFE_Enum_CharacterType.Scene_Object) sum += all.Current->BFE_CharacterMeter.HP_Solid.RawValue;
        return sum;
    }

    private static unsafe int CountObjects(Frame frame)
    {
        int n = 0;
        var all = frame.GetAllBFE_CharacterEntities(false);
        while (all.Next())
            if (all.Current->Character_Type == BFE_Enum_CharacterType.Scene_Object) n++;
        return n;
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
        if (Roster.Playable.Count == 0) return null;
        Source = $"the sample roster ({Roster.Playable.Count} fighters in content/characters)";
        return (Roster.Characters, Roster.Playable.ToList());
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
