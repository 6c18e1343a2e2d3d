using System.Diagnostics;
using StbImageSharp;

namespace Brackenfall.App.Tests;

/// <summary>A screenshot of the built program's window after some frames of a scripted fight (1280 x 720, RGB).</summary>
internal static class ScriptedFightShot
{
    public const int Width = 1280, Height = 720;

    /// <summary>Runs the program for <paramref name="frames"/> frames of the script and reads the PNG it saves as <paramref name="path"/>.</summary>
    public static ImageResult Take(string path, int frames, string script, string dataFolderName, params string[] options)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "brackenfall.dll"), "--screenshot", path, "--frames", frames.ToString(), "--inputs", script }.Concat(options))
            start.ArgumentList.Add(arg);
        // A data folder of its own for each run, so every shot starts from the same saved state
        // and runs of the suite side by side (two checkouts) cannot share one.
        var data = Path.Combine(Path.GetTempPath(), dataFolderName, Guid.NewGuid().ToString("N"));
        start.Environment["BRACKENFALL_DATA_DIR"] = data;
        try
        {
            return Run(start, path);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static ImageResult Run(ProcessStartInfo start, string path)
    {
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not exit within 120 s");
        }
        Assert.True(process.ExitCode == 0, error.Result);
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        return image;
    }

    public static (byte, byte, byte) Pixel(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
