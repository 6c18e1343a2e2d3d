using System.Diagnostics;

namespace Brackenfall.App.Tests;

/// <summary>The built program run as a user starts it, in its own process (a window per process).</summary>
internal static class ProgramProcess
{
    /// <summary>Runs it with its data in <paramref name="dataDirectory"/> and some variables removed from its environment.</summary>
    public static (int Code, string Out, string Err) Run(string dataDirectory, string[] args, params string[] unset)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "brackenfall.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        foreach (var name in unset) start.Environment.Remove(name);
        start.Environment["BRACKENFALL_DATA_DIR"] = dataDirectory;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not exit within 120 s");
        }
        return (process.ExitCode, output.Result, error.Result);
    }
}
