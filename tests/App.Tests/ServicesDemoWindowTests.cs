using System.Numerics;
using Brackenfall.Desktop;
using Brackenfall.Engine;
using Brackenfall.Game.Fight;
using Brackenfall.Lockstep;
using StbImageSharp;
using Xunit.Abstractions;

namespace Brackenfall.App.Tests;

/// <summary>The services demo drawn in a real window; needs a display (CI runs the tests under a virtual one).</summary>
public sealed class ServicesDemoWindowTests(ITestOutputHelper output)
{
    private static string Content => Repository.Content;

    [Fact]
    public void The_demo_draws_its_world_colour_graded_and_its_interface_over_it()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // no display: nothing to draw on
        var folder = Path.Combine(Path.GetTempPath(), "brackenfall-demo-window", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var shot = Path.Combine(folder, "demo.png");
        try
        {
            using var log = Log.Capture();
            var code = DesktopHost.Run(new DesktopOptions
            {
                ScreenshotPath = shot,
                ScreenshotFrames = 300,
                Engine = new EngineOptions { ContentDirectory = Content, DataDirectory = Path.Combine(folder, "data") },
                Setup = loop =>
                {
                    ServicesDemoScene.Register(loop);
                    loop.SceneRegistry.Load(ServicesDemoScene.Name);
                },
            });
            Assert.Equal(0, code);
            foreach (var e in log.Entries.Where(e => e.Message.StartsWith("frame drawing", StringComparison.Ordinal))) output.WriteLine(e.Message);

            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            (int R, int G, int B) At(int x, int y)
            {
                var i = (y * image.Width + x) * 3;
                return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            }
            // The sky between the sun and the fighters shows the background after the warm look and the contrast.
            var profile = new ColorGradingProfile { Lut = ColorLooks.Warm, Contrast = 1.25f };
            var expected = ColorGrader.Grade(profile, new Vector3(0.16f, 0.2f, 0.3f)) * 255f;
            var sky = At(900, 200);
            Assert.InRange(sky.R, (int)expected.X - 8, (int)expected.X + 8);
            Assert.InRange(sky.B, (int)expected.Z - 8, (int)expected.Z + 8);
            Assert.NotEqual((41, 51, 77), sky); // not the ungraded background
            // The help text is drawn after grading: light pixels in its line.
            var lightInHelp = Enumerable.Range(20, 600).Any(x => At(x, 28).R > 200);
            Assert.True(lightInHelp, "the help line is drawn");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
