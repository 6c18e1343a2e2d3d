using Brackenfall.Desktop;

namespace Brackenfall.App.Tests;

/// <summary>
/// The window's figures: a whole scripted fight in the built program decodes nothing after its
/// scenes opened (the first hit draws from textures already on the device), and --stats names the
/// slowest frame and tick; the figures themselves leave out what they should.
/// </summary>
public sealed class WindowStatsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brackenfall-window-stats", Guid.NewGuid().ToString("N"));

    public WindowStatsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // victory.inputs: two knock-outs (the first hit about tick 805), the victory pose and the
    // results screen, which opens about frame 4,090. A small window keeps a software display quick.
    private const int WholeFight = 4_150;

    [WindowFact]
    public void A_whole_fight_decodes_nothing_after_loading_and_stats_name_the_slowest_frame_and_tick()
    {
        var script = Path.Combine(AppContext.BaseDirectory, "scripts", "victory.inputs");
        var (code, output, error) = ProgramProcess.Run(Path.Combine(_dir, "data"),
            ["--screenshot", Path.Combine(_dir, "end.png"), "--frames", WholeFight.ToString(), "--size", "320x180", "--inputs", script, "--stats"]);

        Assert.True(code == 0, error);
        var stats = output.Split('\n').Where(l => l.StartsWith("stats: ", StringComparison.Ordinal)).Select(l => l["stats: ".Length..].Trim()).ToList();
        Assert.Contains("decoded after loading: 0 textures, 0 fonts, 0 sounds", stats.Single(l => l.StartsWith("decoded after loading", StringComparison.Ordinal)));
        Assert.DoesNotContain("after loading", error);
        // The loading screen, the fight and the results screen each opened on a frame of their own.
        var opened = stats.Single(l => l.StartsWith("frames: ", StringComparison.Ordinal));
        Assert.StartsWith($"frames: {WholeFight}, scenes opened on frame 1, 2, ", opened);
        Assert.Matches(@"^slowest frame: \d+\.\d\d ms \(frame [1-9]\d*\)$", stats.Single(l => l.StartsWith("slowest frame:", StringComparison.Ordinal)));
        Assert.Matches(@"^slowest frame that opened no scene: \d+\.\d\d ms \(frame [1-9]\d*\); p99 \d+\.\d\d ms$", stats.Single(l => l.StartsWith("slowest frame that", StringComparison.Ordinal)));
        Assert.Matches(@"^slowest tick: \d+\.\d{3} ms \(tick [1-9]\d*\) slowest of [1-9]\d*, mean", stats.Single(l => l.StartsWith("slowest tick:", StringComparison.Ordinal)));
        Assert.Matches(@"^slowest warm-up tick: \d+\.\d{3} ms \(tick [1-9]\d*\) slowest of 300, mean", stats.Single(l => l.StartsWith("slowest warm-up tick:", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_figures_of_frames_that_opened_no_scene_leave_out_those_that_did()
    {
        var stats = new WindowStats();
        stats.AddFrame(300, opensScene: true);
        for (var i = 0; i < 98; i++) stats.AddFrame(10, opensScene: false);
        stats.AddFrame(40, opensScene: false); // frame 100
        stats.AddFrame(20, opensScene: false); // frame 101
        stats.AddFrame(250, opensScene: true); // frame 102

        Assert.Equal((300.0, 1), stats.Slowest());
        Assert.Equal((40.0, 100), stats.Slowest(exceptSceneFrames: true));
        // 100 frames opened no scene: the 99th of them, sorted, is the second slowest.
        Assert.Equal(20.0, stats.Percentile99());
        Assert.Equal([1, 102], stats.SceneFrames.Order());
    }
}
