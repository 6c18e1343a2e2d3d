using Brackenfall.Desktop;
using Brackenfall.Engine;
using Brackenfall.Game.Fight;
using Brackenfall.Game.Fight.Hud;
using Brackenfall.Game.Fight.Stage;
using Brackenfall.Lockstep;
using Brackenfall.Sim;
using StbImageSharp;

namespace Brackenfall.App.Tests;

/// <summary>
/// The window's fight with its pause panel open, and with the fighters held at a stage edge so the
/// edge covers show; each picture in a process of its own (one window per process), kept in
/// screenshots/pause-cover next to the test binaries.
/// </summary>
public sealed unsafe class PauseAndCoverScreenshotTests
{
    private const string ShotVariable = "BRACKENFALL_PAUSE_COVER_SHOT";

    private static string Folder
    {
        get
        {
            var folder = Path.Combine(AppContext.BaseDirectory, "screenshots", "pause-cover");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    /// <summary>Opens the pause panel, or holds both fighters far right once the HUD allows covers.</summary>
    private sealed class Drive : Component
    {
        public string What { get; set; } = "";

        protected override void OnUpdate()
        {
            if (Loop.SceneRegistry.FindFirst<FightUIModel>() is not { } hud) return;
            if (What == "pause")
            {
                if (Loop.Clock.FrameCount > 200 && Loop.SceneRegistry.FindFirst<FightPausePanel>() is { IsOpen: false } pause) pause.Open();
                return;
            }
            if (!hud.show_cover || Loop.SceneRegistry.FindFirst<FightRunner>()?.Session?.FrameCurrent is not Frame f) return;
            var it = f.GetAllBFE_CharacterEntities(false);
            while (it.Next()) it.Current->Transform2D.Position = new FPVector2(FP.FromInt(20), it.Current->Transform2D.Position.Y);
        }
    }

    [Fact]
    public void Take_one_pause_or_cover_picture()
    {
        var request = Environment.GetEnvironmentVariable(ShotVariable);
        if (string.IsNullOrEmpty(request) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // only when asked
        var parts = request.Split(';', 2);
        var code = DesktopHost.Run(new DesktopOptions
        {
            ScreenshotPath = parts[1],
            ScreenshotFrames = parts[0] == "cover" ? 800 : 420,
            Engine = new EngineOptions { ContentDirectory = Repository.Content, DataDirectory = Path.Combine(Path.GetDirectoryName(parts[1])!, "data_" + parts[0]) },
            Setup = loop =>
            {
                var drive = new SceneObject("Drive").AddComponent<Drive>();
                drive.What = parts[0];
                drive.SceneObject.SurviveSceneLoads();
                Program.OpenFirstScene(loop, wait: true);
            },
        });
        Assert.Equal(0, code);
    }

    private static ImageResult Shot(string what)
    {
        var shot = Path.Combine(Folder, what + ".png");
        File.Delete(shot);
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "test", typeof(PauseAndCoverScreenshotTests).Assembly.Location, "--filter", $"FullyQualifiedName~{nameof(Take_one_pause_or_cover_picture)}" })
            start.ArgumentList.Add(arg);
        start.Environment[ShotVariable] = what + ";" + shot;
        using var process = System.Diagnostics.Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(240))) process.Kill(entireProcessTree: true);
        Assert.True(File.Exists(shot), stdout.Result + stderr.Result);
        return ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
    }

    private static bool Near((byte R, byte G, byte B) p, (int R, int G, int B) want, int tolerance) =>
        Math.Abs(p.R - want.R) <= tolerance && Math.Abs(p.G - want.G) <= tolerance && Math.Abs(p.B - want.B) <= tolerance;

    [WindowFact]
    public void The_pause_panel_is_drawn_over_the_dimmed_fight_and_the_edge_covers_at_a_stage_edge()
    {
        var pause = Shot("pause");
        // The panel's dark box in the middle, between its title and its buttons' plates.
        int dark = 0;
        for (int x = 440; x < 840; x += 8)
            if (ScriptedFightShot.Pixel(pause, x, 360 - 165 + 80) is var p && p.Item1 < 40 && p.Item2 < 40 && p.Item3 < 45) dark++;
        Assert.True(dark > 30, $"the pause panel's box is not drawn ({dark} dark samples)");

        var cover = Shot("cover");
        // The left edge cover: the near-black slate over the whole height of the window's left side.
        int covered = 0;
        for (int y = 150; y < 600; y += 10)
            if (Near(ScriptedFightShot.Pixel(cover, 4, y), (8, 8, 13), 12)) covered++;
        Assert.True(covered > 35, $"no edge cover at the left edge ({covered} of 45 samples)");
    }
}
