using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Brackenfall.Game;
using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets.Json;
using Brackenfall.Lockstep.Netcode;
using Brackenfall.Sim;

namespace Brackenfall.App;

/// <summary>
/// <c>fight</c>: runs a whole fight without a window and prints, last,
/// "result winner=A|B|draw rounds=a-b ticks=n checksum=16 hex digits" (the last frame's checksum).
/// A fight is one of rounds (the default), a practice fight against the training dummy, or a
/// lesson; either fighter may be played by the computer opponent, and a fight may be played as a
/// rollback check (<c>--sync-test K</c>). The options are declared once, in <see cref="Options"/>;
/// <see cref="Parse"/> reads them into a <see cref="Request"/>, which <see cref="Run"/> plays.
/// Exit codes: 0 done, 1 a replay or sync test that differs, a recording that is damaged, cut short or
/// states no end (without --allow-unchecked), or content that cannot be loaded; 2 a bad argument.
/// </summary>
public static class FightCommand
{
    public const int DefaultMaxTicks = 60 * 60 * 15;

    /// <summary>--stats without --max-ticks: the ticks after this one are the fight's steady state (half of a seeded random fight).</summary>
    public const int StatsLateFrom = 6_000;

    /// <summary>The largest base difficulty the command takes; the last profile of a character serves any beyond its list.</summary>
    public const int MaxDifficulty = 20;

    /// <summary>The command's options, declared once; made anew for each command tree.</summary>
    private sealed class Options
    {
        public readonly Option<string?> P1 = CommandOptions.Text("--p1", "ID", "player 1's character (team A), default _c01");
        public readonly Option<string?> P2 = CommandOptions.Text("--p2", "ID", "player 2's character (team B), default _c02");
        public readonly Option<int> Seed = CommandOptions.Int("--seed", "N", "the fight's random seed; also seeds --inputs random", new FightSettings().Seed);
        public readonly Option<string?> Inputs = CommandOptions.Text("--inputs", "random|FILE", "seeded random buttons for both players (default), or a script of per-tick buttons");
        public readonly Option<int> MaxTicks = CommandOptions.Int("--max-ticks", "N", "stop after N ticks even when the game has not ended", DefaultMaxTicks, min: 1, max: 100_000_000);
        public readonly Option<string?> Mode = CommandOptions.Text("--mode", "bf|training|tutorial", "rounds (default); a practice fight against the training dummy, which never ends; or a lesson (see --lesson)");
        public readonly Option<string?> Cpu = CommandOptions.Text("--cpu", "p1|p2|both", "the fighters the computer opponent plays; in training only p2, which then replaces the dummy");
        public readonly Option<int> Difficulty = CommandOptions.Int("--difficulty", "N", $"the computer opponent's base difficulty, 0 to {MaxDifficulty}; it follows the health difference by up to {FightSetup.DefaultDifficultyRange} steps", new FightSettings().Difficulty, min: 0, max: MaxDifficulty);
        public readonly Option<string[]> Dummy = CommandOptions.Repeated("--dummy", "KEY=VALUE", $"a training dummy option, named after its settings field: {string.Join(", ", TrainingDummyOptions.Keys)} (repeatable)");
        public readonly Option<string?> Lesson = CommandOptions.Text("--lesson", "GUID", $"play this lesson (implies --mode tutorial; without it a tutorial plays {FightSetup.DefaultLesson}); player 1 learns, the lesson names both fighters");
        public readonly Option<int> SyncTest = CommandOptions.Int("--sync-test", "K", $"every tick, go back K ticks (1 to {Lockstep.Netcode.SyncTest.MaxDepth}) and simulate them again; exits 1 at the first checksum that differs", null, min: 1, max: Lockstep.Netcode.SyncTest.MaxDepth);
        public readonly Option<string?> Record = CommandOptions.Text("--record", "FILE", "save the fight's recording (settings, inputs, per-tick checksums) as JSON");
        public readonly Option<string?> Verify = CommandOptions.Text("--verify", "FILE", "replay a recording instead of fighting; exits 1 at the first tick whose checksum differs, and for a recording cut short or ending otherwise than it states");
        public readonly Option<bool> AllowUnchecked = CommandOptions.Switch("--allow-unchecked", "with --verify, replay a recording that has no checksums or states no end (an older one); the last line then says unchecked");
        public readonly Option<bool> Stats = CommandOptions.Switch("--stats", $"print the slowest tick of the warm-up and of the fight, and the fight's mean tick after three quarters of --max-ticks (when given, else after tick {StatsLateFrom}), on standard error");

        public Option[] All => [P1, P2, Seed, Inputs, MaxTicks, Mode, Cpu, Difficulty, Dummy, Lesson, SyncTest, Record, Verify, AllowUnchecked, Stats];
    }

    /// <summary>The <c>fight</c> command: its options and its action.</summary>
    public static Command Create()
    {
        var options = new Options();
        var command = new Command("fight", "run a whole fight without a window (rounds, training, a lesson, a sync test or a recording's replay) and print its result line last");
        foreach (var option in options.All) command.Add(option);
        command.SetAction(result =>
        {
            var request = Parse(result, options);
            (request.Out, request.Err) = (result.InvocationConfiguration.Output, result.InvocationConfiguration.Error);
            return Run(request);
        });
        return command;
    }

    /// <summary>What the command line asks for.</summary>
    public sealed class Request
    {
        public FightSettings Settings { get; } = new();
        public string Inputs { get; set; } = "random";
        public int MaxTicks { get; set; } = DefaultMaxTicks;

        /// <summary>Time the ticks and print the figures (--stats); null when not asked.</summary>
        public TickTimes? Stats { get; set; }
        public string? Record { get; set; }
        public string? Verify { get; set; }

        /// <summary>Replay a recording without checksums, which proves nothing about the replay.</summary>
        public bool AllowUnchecked { get; set; }

        /// <summary>Which fighters the computer opponent plays: null, "p1", "p2" or "both".</summary>
        public string? Cpu { get; set; }

        /// <summary>The dummy options given, for the first line.</summary>
        public List<string> Dummy { get; } = new();

        /// <summary>The depth of a sync test, 0 for a plain fight.</summary>
        public int SyncTest { get; set; }

        /// <summary>Where the command's lines and its error lines go.</summary>
        public TextWriter Out { get; set; } = Console.Out;
        public TextWriter Err { get; set; } = Console.Error;
    }

    /// <summary>Plays what the request asks for; a bad file or character throws <see cref="CommandLineException"/>.</summary>
    public static int Run(Request request)
    {
        // Files named on the command line are read before the content, so a bad one is a bad argument.
        if (request.Record != null) CheckRecordTarget(request.Record);
        var replay = request.Verify != null ? LoadReplay(request.Verify, request) : null;
        if (request.Verify != null && replay == null) return 1;
        if (replay != null && !replay.IsChecked && !request.AllowUnchecked)
        {
            request.Err.WriteLine($"brackenfall fight: the recording {request.Verify} has no checksums, so its replay cannot be checked; --allow-unchecked plays it anyway");
            return 1;
        }
        // Without its end a cut recording looks whole: it would replay to a result the fight never had.
        if (replay != null && replay.End == null && !request.AllowUnchecked)
        {
            request.Err.WriteLine($"brackenfall fight: the recording {request.Verify} states no end (it stops at tick {replay.LastTick}), so it may have been cut short; --allow-unchecked plays it anyway");
            return 1;
        }
        var script = request.Verify == null && request.Inputs != "random" ? LoadScript(request.Inputs) : null;
        var content = LoadContent(request);
        if (content == null) return 1;
        if (replay != null) return Verify(content, replay, request);
        CheckCharacters(content, request);
        // Before anything is timed: a throwaway fight of the same characters warms the tick path.
        TickWarmUp.Run(content, request.Settings, timer: request.Stats?.WarmUp);
        if (request.SyncTest > 0) return SyncCheck(content, request, script);
        return request.Settings.Mode == BFE_Enum_GameMode.Tutorial ? Lesson(content, request, script) : Fight(content, request, script);
    }

    internal static InputScript LoadScript(string path)
    {
        if (Directory.Exists(path)) throw new CommandLineException($"--inputs {path} is a folder; name a script file");
        try
        {
            return InputScript.Load(path);
        }
        catch (InputScriptException e)
        {
            throw new CommandLineException(e.Message);
        }
    }

    // A recording that cannot be opened is a bad argument; one whose content is damaged is reported
    // as such (exit 1) before the content loads.
    private static Replay? LoadReplay(string path, Request request)
    {
        if (Directory.Exists(path)) throw new CommandLineException($"--verify {path} is a folder; name a recording file");
        try
        {
            return Replay.Load(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new CommandLineException($"the recording {path} cannot be read: {e.Message}");
        }
        catch (ReplayFormatException e)
        {
            request.Err.WriteLine($"brackenfall fight: the recording {path} is damaged: {e.Message.ReplaceLineEndings(" ")}");
            return null;
        }
    }

    // The recording is written after the whole fight: a place it cannot go is refused before the fight,
    // by writing (and removing) the temporary file the save goes through.
    private static void CheckRecordTarget(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new CommandLineException("--record names no file (the path is empty)");
        if (Directory.Exists(path)) throw new CommandLineException($"--record {path} is a folder; name a file");
        try
        {
            using var probe = new FileStream(path + ".tmp", FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new CommandLineException($"the recording cannot be written to {path}: {e.Message}");
        }
    }

    /// <summary>Reads the options; a combination that cannot be played throws <see cref="CommandLineException"/> (exit code 2).</summary>
    private static Request Parse(ParseResult line, Options o)
    {
        var request = new Request();
        if (line.GetValue(o.Verify) is { } verify)
        {
            var fightOptions = o.All.Where(option => option != o.Verify && option != o.AllowUnchecked && line.Given(option)).Select(option => option.Name).ToArray();
            if (fightOptions.Length > 0)
                throw new CommandLineException($"--verify replays a recording as it was made; drop {string.Join(", ", fightOptions)}");
            request.Verify = verify;
            request.AllowUnchecked = line.GetValue(o.AllowUnchecked);
            return request;
        }
        if (line.Given(o.AllowUnchecked)) throw new CommandLineException("--allow-unchecked applies to replaying a recording; add --verify FILE");

        var settings = request.Settings;
        settings.P1 = line.GetValue(o.P1) ?? settings.P1;
        settings.P2 = line.GetValue(o.P2) ?? settings.P2;
        settings.Seed = line.GetValue(o.Seed);
        request.Inputs = line.GetValue(o.Inputs) ?? request.Inputs;
        request.MaxTicks = line.GetValue(o.MaxTicks);
        // The steady state: after three quarters of a given --max-ticks, else after tick 6,000.
        if (line.GetValue(o.Stats)) request.Stats = new TickTimes(line.Given(o.MaxTicks) ? request.MaxTicks / 4 * 3 : StatsLateFrom);
        request.Record = line.GetValue(o.Record);
        ReadMode(line, o, request);
        ReadComputerOpponent(line, o, request);
        ReadDummy(line, o, request);

        request.SyncTest = line.GetValue(o.SyncTest);
        if (request.SyncTest > 0)
        {
            if (request.Record != null) throw new CommandLineException("--sync-test makes no recording; drop --record");
            // The computer-driven fighters keep scratch state outside the frame, which going back
            // restores only for the training dummy.
            foreach (var (name, team, type) in new[] { ("player 1", BFE_Enum_CharacterTeam.Team_A, settings.P1Type), ("player 2", BFE_Enum_CharacterTeam.Team_B, settings.P2Type) })
                if (new RuntimePlayer { Team = team, Type = type } is var player && ComputerDrivenState.IsComputerDriven(settings.Mode, player)
                    && !FightSyncTest.IsTrainingDummy(settings.Mode, player))
                    throw new CommandLineException($"--sync-test cannot check this fight: {name}'s fighter is computer-driven ({Driver(settings.Mode, team, type)}), and its state lives outside the frame");
        }
        return request;
    }

    private static void ReadMode(ParseResult line, Options o, Request request)
    {
        var settings = request.Settings;
        string? mode = line.GetValue(o.Mode);
        settings.Lesson = line.GetValue(o.Lesson);
        if (settings.Lesson != null) mode ??= "tutorial";
        settings.Mode = (mode ?? "bf") switch
        {
            "bf" => BFE_Enum_GameMode.BF,
            "training" => BFE_Enum_GameMode.Training,
            "tutorial" => BFE_Enum_GameMode.Tutorial,
            _ => throw new CommandLineException($"--mode takes bf, training or tutorial, not \"{mode}\""),
        };
        if (settings.Lesson != null && settings.Mode != BFE_Enum_GameMode.Tutorial)
            throw new CommandLineException("--lesson plays a lesson, which is a tutorial fight; drop --mode or make it tutorial");
        if (settings.Mode == BFE_Enum_GameMode.Tutorial)
        {
            var named = new[] { o.P1, o.P2 }.Where(line.Given).Select(option => option.Name).ToArray();
            if (named.Length > 0)
                throw new CommandLineException($"a lesson names its own fighters; drop {string.Join(", ", named)}");
            // The lesson screen's commands reach the simulation from outside, so a recording would not replay.
            if (request.Record != null) throw new CommandLineException("a lesson cannot be recorded (the lesson screen's commands are not part of a recording); drop --record");
            settings.P2Type = BFE_Enum_CharacterType.AI_Character;
        }
    }

    private static void ReadComputerOpponent(ParseResult line, Options o, Request request)
    {
        var settings = request.Settings;
        request.Cpu = line.GetValue(o.Cpu);
        switch (request.Cpu)
        {
            case null:
                break;
            case "p1" or "p2" or "both":
                if (settings.Mode == BFE_Enum_GameMode.Tutorial)
                    throw new CommandLineException("--cpu does not apply to a lesson: player 1 learns and the lesson drives player 2");
                if (settings.Mode == BFE_Enum_GameMode.Training && request.Cpu != "p2")
                    throw new CommandLineException("in training player 1 is the human player; --cpu p2 lets the computer opponent replace the dummy");
                if (request.Cpu != "p2") settings.P1Type = BFE_Enum_CharacterType.AI_Character;
                if (request.Cpu != "p1") settings.P2Type = BFE_Enum_CharacterType.AI_Character;
                break;
            default:
                throw new CommandLineException($"--cpu takes p1, p2 or both, not \"{request.Cpu}\"");
        }

        if (request.Cpu == "both" && line.Given(o.Inputs))
            throw new CommandLineException("--inputs plays buttons for a fighter, and --cpu both lets the computer play both; drop one");
        settings.Difficulty = line.GetValue(o.Difficulty);
        if (line.Given(o.Difficulty) && request.Cpu == null && settings.Mode != BFE_Enum_GameMode.Tutorial)
            throw new CommandLineException("--difficulty sets the computer opponent's strength, and no fighter is played by it; add --cpu");
    }

    private static void ReadDummy(ParseResult line, Options o, Request request)
    {
        var options = line.GetValue(o.Dummy) ?? [];
        if (options.Length == 0) return;
        if (request.Settings.Mode != BFE_Enum_GameMode.Training) throw new CommandLineException("--dummy sets the training dummy; add --mode training");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var option in options)
        {
            int equals = option.IndexOf('=');
            if (equals <= 0) throw new CommandLineException($"--dummy takes KEY=VALUE, not \"{option}\" (keys: {string.Join(", ", TrainingDummyOptions.Keys)})");
            string key = option[..equals], value = option[(equals + 1)..];
            if (!seen.Add(key)) throw new CommandLineException($"--dummy {key} is given more than once");
            // With --cpu p2 the computer opponent plays instead of the dummy; the health options still apply.
            if (request.Cpu != null && !key.EndsWith("_health_option", StringComparison.Ordinal) && TrainingDummyOptions.Keys.Contains(key))
                throw new CommandLineException($"--dummy {key} sets a reaction of the training dummy, which --cpu p2 replaces by the computer opponent");
            try
            {
                request.Dummy.Add($"{key}={request.Settings.Dummy.Set(key, value)}");
            }
            catch (ArgumentException e)
            {
                throw new CommandLineException("--dummy: " + e.Message);
            }
        }
    }

    // What drives a computer-driven fighter in the mode, for messages.
    private static string Driver(BFE_Enum_GameMode mode, BFE_Enum_CharacterTeam team, BFE_Enum_CharacterType type) =>
        mode == BFE_Enum_GameMode.Tutorial ? "the lesson's opponent"
        : mode == BFE_Enum_GameMode.Training && team == BFE_Enum_CharacterTeam.Team_B && type == BFE_Enum_CharacterType.Player_Character ? "the training dummy"
        : "the computer opponent";

    private static FightContent? LoadContent(Request request)
    {
        var root = FightContent.FindRoot();
        if (root == null)
        {
            request.Err.WriteLine("brackenfall fight: no content folder found (looked for Brackenfall.slnx and content/ above the program and the working folder; BRACKENFALL_CONTENT_DIR names one)");
            return null;
        }
        try
        {
            return FightContent.Load(root);
        }
        catch (ContentLoadException e)
        {
            request.Err.WriteLine($"brackenfall fight: the content in {root} cannot be loaded:");
            foreach (var error in e.Errors) request.Err.WriteLine("  " + error);
            return null;
        }
        catch (ContentException e)
        {
            request.Err.WriteLine("brackenfall fight: " + e.Message);
            return null;
        }
    }

    // The fighters: a lesson names its own, the others must be roster characters.
    private static void CheckCharacters(FightContent content, Request request)
    {
        var settings = request.Settings;
        if (settings.Mode == BFE_Enum_GameMode.Tutorial)
        {
            string guid = settings.Lesson ?? FightSetup.DefaultLesson;
            var lesson = content.Lesson(guid)
                ?? throw new CommandLineException($"no lesson \"{guid}\" (the content has {string.Join(", ", content.Lessons.Select(l => l.Guid))})");
            // Loading checked that both are roster characters.
            settings.P1 = content.CharacterId(lesson.player_guid)!;
            settings.P2 = content.CharacterId(lesson.cpu_guid)!;
            return;
        }
        foreach (var id in new[] { settings.P1, settings.P2 })
            if (content.Roster.Character(id) == null)
                throw new CommandLineException($"no character \"{id}\" (the roster has {string.Join(", ", content.Roster.CharacterIds)})");
    }

    // The first line: what is played, and how.
    private static string Describe(Request request, InputScript? script)
    {
        var s = request.Settings;
        var text = new System.Text.StringBuilder();
        text.Append(s.Mode == BFE_Enum_GameMode.Tutorial ? $"lesson {s.Lesson ?? FightSetup.DefaultLesson}: " : "fight ");
        text.Append($"{s.P1} vs {s.P2} seed={s.Seed}");
        if (request.Cpu != "both") text.Append($" inputs={(script != null ? "script" : "random")}");
        if (s.Mode == BFE_Enum_GameMode.Training) text.Append(" mode=training");
        if (request.Cpu != null) text.Append($" cpu={request.Cpu} difficulty={s.Difficulty}");
        foreach (var option in request.Dummy) text.Append(' ').Append(option);
        if (request.SyncTest > 0) text.Append($" sync-test={request.SyncTest}");
        return text.ToString();
    }

    private static IInputProvider Inputs(Request request, InputScript? script, ILockstepSession session) => script != null
        ? new ScriptedFightInputs(script)
        : new RandomFightInputs(request.Settings.Seed, () => session.FrameCurrent as Frame);

    private static int Fight(FightContent content, Request request, InputScript? script)
    {
        using var session = FightSetup.CreateSession(content, request.Settings, record: request.Record != null);
        session.Timer = request.Stats?.Fight;
        var inputs = Inputs(request, script, session);
        for (int p = 0; p < FightSetup.PlayerCount; p++) session.SetInputProvider(p, inputs);

        request.Out.WriteLine(Describe(request, script));
        var clock = new Stopwatch();
        var result = HeadlessFight.Run(session, request.MaxTicks,
            round => request.Out.WriteLine($"round {round.Round} over at tick {round.Tick}: {round.TeamAWins}-{round.TeamBWins}"), clock);
        ReportSpeed(result.Ticks, clock, request);

        if (request.Record != null)
        {
            try
            {
                var recording = session.Recording!;
                recording.End!.Result = result.Line;
                recording.Save(request.Record);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                request.Err.WriteLine($"brackenfall fight: the recording cannot be saved to {request.Record}: {e.Message}");
                return 1;
            }
        }
        return End(result, request);
    }

    // A lesson, with the lesson screen's part played by the command: each step and session is
    // printed as it passes, and a passed session goes on to the next one.
    private static int Lesson(FightContent content, Request request, InputScript? script)
    {
        var lesson = content.Lesson(request.Settings.Lesson ?? FightSetup.DefaultLesson)!;
        using var session = FightSetup.CreateSession(content, request.Settings, record: false);
        session.Timer = request.Stats?.Fight;
        var inputs = Inputs(request, script, session);
        for (int p = 0; p < FightSetup.PlayerCount; p++) session.SetInputProvider(p, inputs);

        request.Out.WriteLine(Describe(request, script));
        var clock = new Stopwatch();
        var result = HeadlessLesson.Run(session, lesson, request.MaxTicks, e => request.Out.WriteLine(e.ToString()), clock);
        ReportSpeed(result.Ticks, clock, request);
        return End(result, request);
    }

    private static int SyncCheck(FightContent content, Request request, InputScript? script)
    {
        request.Out.WriteLine(Describe(request, script));
        var clock = Stopwatch.StartNew();
        var (test, result) = FightSyncTest.Run(content, request.Settings, request.SyncTest, request.MaxTicks, script);
        clock.Stop();
        ReportSpeed(result.Ticks, clock, request);
        request.Out.WriteLine(test.ToString());
        return test.Passed ? End(result, request) : 1;
    }

    private static int End(FightResult result, Request request)
    {
        if (!result.Ended) request.Out.WriteLine($"the game did not end within {request.MaxTicks} ticks (it is at {result.Progress})");
        request.Out.WriteLine(result.Line);
        return 0;
    }

    private static void ReportSpeed(int ticks, Stopwatch clock, Request request)
    {
        double seconds = Math.Max(clock.Elapsed.TotalSeconds, 1e-9);
        request.Err.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"simulated {ticks} ticks in {clock.Elapsed.TotalMilliseconds:0} ms ({ticks / seconds:0} ticks per second)"));
        if (request.Stats is not { } stats) return;
        request.Err.WriteLine("stats: slowest warm-up tick: " + stats.WarmUp);
        request.Err.WriteLine("stats: slowest tick: " + stats.Fight);
        if (stats.Fight.LateFrom < ticks)
            request.Err.WriteLine(string.Create(CultureInfo.InvariantCulture, $"stats: mean tick after tick {stats.Fight.LateFrom}: {stats.Fight.LateMean.TotalMicroseconds:0.00} us"));
    }

    private static int Verify(FightContent content, Replay replay, Request request)
    {
        ReplayVerification verification;
        FightResult result;
        try
        {
            (verification, result) = HeadlessFight.Verify(content, replay);
        }
        catch (ReplayFormatException e)
        {
            request.Err.WriteLine("brackenfall fight: the recording is damaged: " + e.Message.ReplaceLineEndings(" "));
            return 1;
        }
        request.Out.WriteLine(verification.ToString());
        if (!verification.Matches) return 1;
        if (replay.End?.Result is { } stated && stated != result.Line)
        {
            request.Err.WriteLine($"brackenfall fight: the replay ends \"{result.Line}\", but the recording states \"{stated}\"");
            return 1;
        }
        // An unchecked replay says so on the line a script reads, so it is never taken for a checked one.
        request.Out.WriteLine(verification.Checked ? result.Line : result.Line + " unchecked");
        return 0;
    }
}
