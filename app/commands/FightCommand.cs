using System.Diagnostics;
using System.Globalization;
using Brackenfall.Game;
using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets.Json;
using Brackenfall.Sim;

namespace Brackenfall.App;

/// <summary>
/// <c>fight</c>: runs a whole fight without a window and prints, last,
/// "result winner=A|B|draw rounds=a-b ticks=n checksum=16 hex digits" (the last frame's checksum).
/// The options are declared once, in <see cref="Options"/>; each is read in <see cref="Parse"/>.
/// Exit codes: 0 done, 1 a replay that differs or content that cannot be loaded, 2 a bad argument.
/// </summary>
public static class FightCommand
{
    public const int DefaultMaxTicks = 60 * 60 * 15;

    /// <summary>Every option: its name, the value it takes (null for a switch) and what it does.</summary>
    public static readonly (string Name, string? Value, string Help)[] Options =
    [
        ("p1", "ID", "player 1's character (team A), default _c01"),
        ("p2", "ID", "player 2's character (team B), default _c02"),
        ("seed", "N", "the fight's random seed, default 1; also seeds --inputs random"),
        ("inputs", "random|FILE", "seeded random buttons for both players (default), or a script of per-tick buttons"),
        ("max-ticks", "N", $"stop after N ticks even when the game has not ended, default {DefaultMaxTicks}"),
        ("record", "FILE", "save the fight's recording (settings, inputs, per-tick checksums) as JSON"),
        ("verify", "FILE", "replay a recording instead of fighting; exits 1 at the first tick whose checksum differs"),
    ];

    /// <summary>What the command line asks for.</summary>
    public sealed class Request
    {
        public FightSettings Settings { get; } = new();
        public string Inputs { get; set; } = "random";
        public int MaxTicks { get; set; } = DefaultMaxTicks;
        public string? Record { get; set; }
        public string? Verify { get; set; }
    }

    public static int Run(string[] args)
    {
        var request = Parse(args);
        // Files named on the command line are read before the content, so a bad one is a bad argument.
        var replay = request.Verify != null ? LoadReplay(request.Verify) : null;
        var script = request.Verify == null && request.Inputs != "random" ? LoadScript(request.Inputs) : null;
        var content = LoadContent();
        if (content == null) return 1;
        return replay != null ? Verify(content, replay) : Fight(content, request, script);
    }

    private static InputScript LoadScript(string path)
    {
        try
        {
            return InputScript.Load(path);
        }
        catch (InputScriptException e)
        {
            throw new CommandLineException(e.Message);
        }
    }

    private static Replay LoadReplay(string path)
    {
        try
        {
            return Replay.Load(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CommandLineException($"the recording {path} cannot be read: {e.Message}");
        }
        catch (ReplayFormatException e)
        {
            throw new CommandLineException($"{path} is not a recording: {e.Message}");
        }
    }

    /// <summary>Reads the options; a bad one throws <see cref="CommandLineException"/> (exit code 2).</summary>
    public static Request Parse(string[] args)
    {
        var line = new CommandLine(args,
            Options.Where(o => o.Value != null).Select(o => o.Name).ToArray(),
            Options.Where(o => o.Value == null).Select(o => o.Name).ToArray());
        foreach (var o in Options)
            if (o.Value != null && line.All(o.Name).Count > 1) throw new CommandLineException($"--{o.Name} is given more than once");

        var request = new Request();
        request.Settings.P1 = line.String("p1", request.Settings.P1);
        request.Settings.P2 = line.String("p2", request.Settings.P2);
        request.Settings.Seed = line.Int("seed", request.Settings.Seed);
        request.Inputs = line.String("inputs", request.Inputs);
        request.MaxTicks = line.Int("max-ticks", request.MaxTicks, min: 1, max: 100_000_000);
        request.Record = line.String("record");
        request.Verify = line.String("verify");

        if (request.Verify != null)
        {
            var fightOptions = new[] { "p1", "p2", "seed", "inputs", "max-ticks", "record" }.Where(line.Has).ToArray();
            if (fightOptions.Length > 0)
                throw new CommandLineException($"--verify replays a recording as it was made; drop {string.Join(", ", fightOptions.Select(o => "--" + o))}");
        }
        return request;
    }

    private static FightContent? LoadContent()
    {
        var root = FightContent.FindRoot();
        if (root == null)
        {
            Console.Error.WriteLine("brackenfall fight: no content folder found (looked for Brackenfall.slnx and content/ above the program and the working folder; BRACKENFALL_CONTENT_DIR names one)");
            return null;
        }
        try
        {
            return FightContent.Load(root);
        }
        catch (ContentLoadException e)
        {
            Console.Error.WriteLine($"brackenfall fight: the content in {root} cannot be loaded:");
            foreach (var error in e.Errors) Console.Error.WriteLine("  " + error);
            return null;
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine("brackenfall fight: " + e.Message);
            return null;
        }
    }

    private static int Fight(FightContent content, Request request, InputScript? script)
    {
        foreach (var id in new[] { request.Settings.P1, request.Settings.P2 })
            if (content.Roster.Character(id) == null)
                throw new CommandLineException($"no character \"{id}\" (the roster has {string.Join(", ", content.Roster.CharacterIds)})");

        using var session = FightSetup.CreateSession(content, request.Settings, record: request.Record != null);
        IInputProvider inputs = script != null
            ? new ScriptedFightInputs(script)
            : new RandomFightInputs(request.Settings.Seed, () => session.FrameCurrent as Frame);
        for (int p = 0; p < FightSetup.PlayerCount; p++) session.SetInputProvider(p, inputs);

        Console.WriteLine($"fight {request.Settings.P1} vs {request.Settings.P2} seed={request.Settings.Seed} inputs={(script != null ? "script" : "random")}");
        var clock = new Stopwatch();
        var result = HeadlessFight.Run(session, request.MaxTicks,
            round => Console.WriteLine($"round {round.Round} over at tick {round.Tick}: {round.TeamAWins}-{round.TeamBWins}"), clock);
        double seconds = Math.Max(clock.Elapsed.TotalSeconds, 1e-9);
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"simulated {result.Ticks} ticks in {clock.Elapsed.TotalMilliseconds:0} ms ({result.Ticks / seconds:0} ticks per second)"));

        if (request.Record != null)
        {
            try
            {
                session.Recording!.Save(request.Record);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"brackenfall fight: the recording cannot be saved to {request.Record}: {e.Message}");
                return 1;
            }
        }
        if (!result.Ended) Console.WriteLine($"the game did not end within {request.MaxTicks} ticks (it is at {result.Progress})");
        Console.WriteLine(result.Line);
        return 0;
    }

    private static int Verify(FightContent content, Replay replay)
    {
        ReplayVerification verification;
        FightResult result;
        try
        {
            (verification, result) = HeadlessFight.Verify(content, replay);
        }
        catch (ReplayFormatException e)
        {
            Console.Error.WriteLine("brackenfall fight: the recording is damaged: " + e.Message);
            return 1;
        }
        Console.WriteLine(verification.ToString());
        if (!verification.Matches) return 1;
        Console.WriteLine(result.Line);
        return 0;
    }
}
