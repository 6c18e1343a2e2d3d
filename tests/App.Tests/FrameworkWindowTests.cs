/*
 * Runs the built program twice as a separate process and judges its start-up by single pixels of
 * the saved screenshots. The test first builds the bundles and starts a server for them, then
 * prepares a private content folder whose settings point to that server. Shot launches the program
 * on this folder for a given number of frames and returns the picture, which Pixel samples. The
 * server must stay up until both runs are over.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Brackenfall.Framework;
using StbImageSharp;

namespace Brackenfall.App.Tests;

/// <summary>
/// The framework's start-up in the window, against a bundle server on a free port: early on the
/// progress bar is partly filled, later the test panel is shown over the scene.
/// </summary>
public sealed class FrameworkWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brackenfall-framework-window", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [WindowFact]
    public async Task The_progress_bar_fills_and_then_the_test_panel_shows()
    {
        var repository = Repository.Content;
        var serverFolder = Path.Combine(_dir, "server");
        Assert.Equal(0, BundlesCommand.Build(new BundlesCommand.BuildRequest { From = Path.Combine(repository, "bundles"), Out = serverFolder }, TextWriter.Null));
        await using var server = await BundleServer.StartAsync(serverFolder);

        // A content folder like the repository's, whose settings record names this server.
        var content = Path.Combine(_dir, "content");
        foreach (var folder in new[] { "fonts", "framework" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(repository, folder), "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(content, Path.GetRelativePath(repository, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        // Edits the copy, never the repository's record. The server has to be running by now,
        // because its address is known only once it has its port.
        var recordPath = Path.Combine(content, "framework", "Resources", "ConfigurationFile.json");
        var record = JsonNode.Parse(File.ReadAllText(recordPath))!;
        record["AssetBundlesServerURL"] = server.Address.ToString().TrimEnd('/');
        File.WriteAllText(recordPath, record.ToJsonString());

        // The two shots are independent runs from the start, stopped at different frames, not two
        // moments of one run.
        var early = Shot(content, "early", frames: 40);
        var bar = Pixel(early, 250, 400); // the left end of the bar
        var rest = Pixel(early, 1030, 400); // its right end
        Assert.True(bar.B > 200 && bar.G > 150, $"the filled part of the bar is light blue, not {bar}");
        // A dark right end together with a light left end proves the bar is partly filled; either
        // check alone would also accept an empty or a full bar.
        Assert.True(rest.B < 120, $"the end of the bar is not filled yet: {rest}");

        var late = Shot(content, "late", frames: 200);
        var button = Pixel(late, 60, 140); // inside the "Create pools" button
        var scene = Pixel(late, 900, 360);
        // The tolerances absorb small rendering differences: red 49 to 63 and blue 85 to 99 pass
        // here. Green is not compared.
        Assert.True(Math.Abs(button.R - 56) < 8 && Math.Abs(button.B - 92) < 8, $"the test panel's button colour, not {button}");
        Assert.True(Math.Abs(scene.R - 26) < 6 && Math.Abs(scene.B - 41) < 6, $"the camera's background beside the panel, not {scene}");
    }

    private ImageResult Shot(string content, string name, int frames)
    {
        var shot = Path.Combine(_dir, name + ".png");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "brackenfall.dll"));
        foreach (var arg in new[] { "--scene", "framework-test", "--screenshot", shot, "--frames", frames.ToString() }) start.ArgumentList.Add(arg);
        // A data folder per shot keeps the late run from starting with what the early run stored.
        start.Environment["BRACKENFALL_DATA_DIR"] = Path.Combine(_dir, name + "-data");
        start.Environment["BRACKENFALL_CONTENT_DIR"] = content;
        using var process = Process.Start(start)!;
        // Both streams are drained while the program runs; a full pipe would block it and look
        // like a hang.
        var error = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not exit within 120 s");
        }
        // The message argument is evaluated even on success, so this line also waits for the error
        // stream to close.
        Assert.True(process.ExitCode == 0, error.Result);
        return ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
    }

    // Screen rows counted from the top, as in the saved picture.
    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        // Three bytes per pixel, row by row: in a picture 1280 wide, (250, 400) starts at (400 *
        // 1280 + 250) * 3 = 1536750.
        var i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
