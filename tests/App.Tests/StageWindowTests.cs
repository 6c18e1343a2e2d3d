using System.Numerics;
using Brackenfall.Desktop;
using Brackenfall.Engine;
using Brackenfall.Game.Fight;
using Brackenfall.Game.Fight.Stage;
using StbImageSharp;
using Xunit.Abstractions;

namespace Brackenfall.App.Tests;

/// <summary>The first stage through the fight camera in a real window; needs a display (CI runs the tests under a virtual one).</summary>
public sealed class StageWindowTests(ITestOutputHelper output)
{
    private static string Content => Repository.Content;

    /// <summary>Holds the fighters at a place and steps the camera on a frame without a controller.</summary>
    private sealed class Drive : Component
    {
        public float X { get; set; }
        public BattleCamera? Camera { get; set; }

        protected override void OnUpdate()
        {
            EngineLoop.Current.State.Get<FightState>().APosition = new Vector3(X - 1.5f, 0f, 0f);
            EngineLoop.Current.State.Get<FightState>().BPosition = new Vector3(X + 1.5f, 0f, 0f);
            Camera?.Step(default);
        }
    }

    private const string ShotVariable = "BRACKENFALL_STAGE_SHOT";

    /// <summary>
    /// One window per process: each picture is taken by <see cref="Take_one_stage_picture"/> in a
    /// test run of its own, told the place and the file through the environment.
    /// </summary>
    private (byte[] Pixels, int Width, int Height) Shot(string folder, float x)
    {
        var shot = Path.Combine(folder, $"stage_{x}.png");
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "test", typeof(StageWindowTests).Assembly.Location, "--filter", $"FullyQualifiedName~{nameof(Take_one_stage_picture)}", "--logger", "console;verbosity=detailed" })
            start.ArgumentList.Add(arg);
        start.Environment[ShotVariable] = FormattableString.Invariant($"{x};{shot}");
        using var process = System.Diagnostics.Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(240))) process.Kill(entireProcessTree: true);
        foreach (var line in stdout.Result.Split('\n').Where(l => l.Contains("frame drawing", StringComparison.Ordinal))) output.WriteLine(line.Trim());
        Assert.True(File.Exists(shot), stdout.Result + stderr.Result);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        return (image.Data, image.Width, image.Height);
    }

    [Fact]
    public void Take_one_stage_picture()
    {
        var request = Environment.GetEnvironmentVariable(ShotVariable);
        if (string.IsNullOrEmpty(request) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // only when asked
        var parts = request.Split(';', 2);
        var x = float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
        var shot = parts[1];
        var folder = Path.GetDirectoryName(shot)!;
        using var log = Log.Capture();
        var code = DesktopHost.Run(new DesktopOptions
        {
            ScreenshotPath = shot,
            ScreenshotFrames = 320,
            Engine = new EngineOptions { ContentDirectory = Content, DataDirectory = Path.Combine(folder, $"data_{x}") },
            Setup = loop =>
            {
                loop.SceneRegistry.Register("Stage", scene =>
            {
                var camera = FightStage.Install(loop, scene, null, 0);
                var drive = scene.CreateObject("Drive").AddComponent<Drive>();
                drive.X = x;
                drive.Camera = camera;
                });
                loop.SceneRegistry.Load("Stage");
            },
        });
        Assert.Equal(0, code);
        foreach (var e in log.Entries.Where(e => e.Message.StartsWith("frame drawing", StringComparison.Ordinal))) output.WriteLine($"x={x}: {e.Message}");
    }

    /// <summary>The horizontal shift (pixels) that best lays row y of <paramref name="b"/> over the same row of <paramref name="a"/>: b[x] ≈ a[x - shift].</summary>
    private static int Shift((byte[] Pixels, int Width, int Height) a, (byte[] Pixels, int Width, int Height) b, int y, int range)
    {
        var best = 0;
        var bestCost = double.MaxValue;
        for (var s = -range; s <= range; s++)
        {
            double cost = 0;
            var n = 0;
            for (var x = Math.Max(0, s); x < Math.Min(a.Width, a.Width + s); x++)
            {
                var ia = (y * a.Width + x - s) * 3;
                var ib = (y * b.Width + x) * 3;
                for (var k = 0; k < 3; k++) cost += Math.Abs(a.Pixels[ia + k] - b.Pixels[ib + k]);
                n++;
            }
            cost /= Math.Max(1, n);
            if (cost < bestCost) { bestCost = cost; best = s; }
        }
        return best;
    }

    [Fact]
    public void Moving_the_fighters_right_scrolls_the_stage_left_and_nearer_layers_further()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // no display: nothing to draw on
        var folder = Path.Combine(Path.GetTempPath(), "brackenfall-stage-window", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var left = Shot(folder, -4f);
            var right = Shot(folder, 4f);
            Assert.Equal((1280, 720), (left.Width, left.Height));

            // The houses of the near layer and the sun of the sky, at 720p with the camera 8 units further right.
            var near = Shift(left, right, 540, 500);
            var sky = Shift(left, right, 345, 500);
            output.WriteLine($"near layer moved {near} px, sky {sky} px");
            Assert.InRange(sky, -250, -30); // the stage moves left as the camera goes right
            Assert.InRange(near, -450, sky - 100); // and the nearer layer moves further: parallax
            Assert.NotEqual(left.Pixels, right.Pixels);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
