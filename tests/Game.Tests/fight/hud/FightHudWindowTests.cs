using Brackenfall.Game.Tests.Fight;
using Brackenfall.Desktop;
using Brackenfall.Engine;
using Brackenfall.Game.Fight;
using Brackenfall.Game.Fight.Hud;
using Brackenfall.Lockstep;
using StbImageSharp;
using Xunit.Abstractions;

namespace Brackenfall.Game.Tests.Fight.Hud;

/// <summary>
/// A whole fight of the debug fight scene in a real window, the computer beating an idle player 1:
/// the window is saved at READY, at a hit with a combo count, at K.O. and at WINNER, and each
/// picture shows its banner (or the combo digits) where the HUD puts it. Needs a display (CI runs
/// the tests under xvfb-run).
/// </summary>
public sealed class FightHudWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brackenfall-hud-window", Guid.NewGuid().ToString("N"));

    private static string Content => Repository.Content;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_fight_from_READY_to_WINNER_shows_each_banner_and_the_combo_count()
    {
        // The only window this test assembly opens: the window library keeps one game per process.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // no display: nothing to draw on
        Directory.CreateDirectory(_dir);
        var shots = new Dictionary<string, string>();
        var cues = new List<string>();
        var seen = new List<string>();
        FightUIModel? hud = null;
        EngineLoop? engine = null;
        int settled = 0;
        string? last = null;

        string? Wanted()
        {
            if (engine == null) return null;
            hud ??= engine.SceneRegistry.GetLoaded(FightScene.Name)?.RootObjects.SelectMany(o => o.SelfAndDescendants())
                .Select(o => o.GetComponent<FightUIModel>()).FirstOrDefault(h => h != null);
            if (hud == null) return null;
            var history = AudioToolkit.History(engine).ToList();
            cues.AddRange(history.Skip(Overlap(seen, history)));
            seen = history;
            string? moment = null;
            if (hud._readyObject!.ActiveSelf && !shots.ContainsKey("ready")) moment = "ready";
            else if (hud._hitCombo!.SceneObject.ActiveSelf && hud.lastCombo >= 1 && !shots.ContainsKey("combo")) moment = "combo";
            else if (hud._koObject!.ActiveSelf && !shots.ContainsKey("ko")) moment = "ko";
            else if (hud._winnerObject!.ActiveSelf && !shots.ContainsKey("winner")) moment = "winner";
            // Wait a few frames in a moment so the picture shows it settled.
            if (moment != last) settled = 0;
            last = moment;
            if (moment == null || ++settled < 4) return null;
            var path = Path.Combine(_dir, moment + ".png");
            shots[moment] = path;
            return path;
        }

        using var log = Log.Capture();
        var code = DesktopHost.Run(new DesktopOptions
        {
            ScreenshotFrames = 30_000,
            ScreenshotWanted = Wanted,
            RunFinished = () => shots.ContainsKey("winner"),
            Engine = new EngineOptions { ContentDirectory = Content, DataDirectory = Path.Combine(_dir, "data") },
            Setup = loop =>
            {
                engine = loop;
                var roster = FightRoster.TryLoad(Content, out var problem) ?? throw new InvalidOperationException(problem);
                GamePortsFixture.Assign(loop);
                FightScene.Register(loop, roster, Opponent.Cpu);
                loop.SceneRegistry.Load(FightScene.Name);
            },
        });
        Assert.Equal(0, code);
        output.WriteLine(string.Join(", ", cues.Where(c => c.StartsWith("VO_", StringComparison.Ordinal))));
        Assert.Equal(["combo", "ko", "ready", "winner"], shots.Keys.Order(StringComparer.Ordinal));

        // The voice cues came in the fight's order: ready, fight, K.O. for each round.
        var voice = cues.Where(c => c.StartsWith("VO_", StringComparison.Ordinal)).ToList();
        Assert.Equal(["VO_Ready", "VO_Fight", "VO_KO"], voice.Take(3));
        Assert.True(voice.Count(c => c == "VO_KO") >= 2, string.Join(", ", voice));

        // Banners sit in the middle of the window, 40 units above the centre.
        var banner = (X: 290, Y: 230, W: 700, H: 180);
        Assert.True(Share(shots["ready"], banner, p => p.B > 220 && p.G > 180 && p.R < 190) > 0.04, "READY is drawn");
        Assert.True(Share(shots["ko"], banner, p => p.R > 180 && p.G < 70 && p.B < 90) > 0.04, "K.O. is drawn");
        Assert.True(Share(shots["winner"], banner, p => p.R > 220 && p.G > 160 && p.B < 130) > 0.04, "WINNER is drawn");
        foreach (var shot in new[] { "ready", "ko", "winner" })
            Assert.True(Share(shots[shot], banner, p => p.R < 40 && p.G < 40 && p.B < 50) > 0.05, $"{shot}: the banner's ink outline is drawn");
        // The combo digits stand at one side edge, in orange.
        static bool Orange((int R, int G, int B) p) => p.R > 230 && p.G is > 100 and < 210 && p.B < 90;
        var left = Share(shots["combo"], (0, 160, 300, 200), Orange);
        var right = Share(shots["combo"], (980, 160, 300, 200), Orange);
        Assert.True(Math.Max(left, right) > 0.01, $"combo digits drawn (left {left:P1}, right {right:P1})");
        Assert.True(Share(shots["ready"], (0, 160, 300, 200), Orange) < 0.002, "no combo count before the first hit");
        // Both life bars are drawn at the top in their solid colour at READY.
        Assert.True(Share(shots["ready"], (130, 30, 400, 20), p => p.R > 200 && p.G > 150 && p.B < 100) > 0.5, "player 1's life bar");
        Assert.True(Share(shots["ready"], (750, 30, 400, 20), p => p.R > 200 && p.G > 150 && p.B < 100) > 0.5, "player 2's life bar");
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
    }

    /// <summary>How many leading items of <paramref name="now"/> were already in <paramref name="before"/>, the sound history keeping only its newest names.</summary>
    private static int Overlap(List<string> before, List<string> now)
    {
        for (var dropped = 0; dropped <= before.Count; dropped++)
        {
            var kept = before.Count - dropped;
            if (kept <= now.Count && before.Skip(dropped).SequenceEqual(now.Take(kept))) return kept;
        }
        return 0;
    }

    /// <summary>The share of a region's pixels (x, y from the top left) that pass a test.</summary>
    private static double Share(string file, (int X, int Y, int W, int H) r, Func<(int R, int G, int B), bool> test)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlue);
        var hits = 0;
        for (var y = r.Y; y < r.Y + r.H; y++)
            for (var x = r.X; x < r.X + r.W; x++)
            {
                var i = (y * image.Width + x) * 3;
                if (test((image.Data[i], image.Data[i + 1], image.Data[i + 2]))) hits++;
            }
        return hits / (double)(r.W * r.H);
    }
}

