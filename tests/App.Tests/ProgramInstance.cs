using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Brackenfall.App.Tests;

/// <summary>
/// The built program running in its own process while the test goes on: its output lines are
/// collected as they come, and the test can wait for a line, signal it or kill it.
/// </summary>
internal sealed partial class ProgramInstance : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly StringBuilder _errors = new();

    private ProgramInstance(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (_lines) _lines.Add(e.Data);
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (_errors) _errors.AppendLine(e.Data);
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public static ProgramInstance Start(string dataDirectory, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "brackenfall.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["BRACKENFALL_DATA_DIR"] = dataDirectory;
        return new ProgramInstance(Process.Start(start)!);
    }

    public int Id => _process.Id;

    public string[] Lines
    {
        get
        {
            lock (_lines) return _lines.ToArray();
        }
    }

    public string Errors
    {
        get
        {
            lock (_errors) return _errors.ToString();
        }
    }

    /// <summary>The first output line that satisfies <paramref name="match"/>, waiting at most <paramref name="timeout"/>.</summary>
    public string WaitForLine(Func<string, bool> match, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (Lines.FirstOrDefault(match) is { } line) return line;
            if (_process.HasExited && Lines.FirstOrDefault(match) == null) break;
            Thread.Sleep(20);
        }
        Assert.Fail($"no such line within {timeout.TotalSeconds:0} s; the output was:\n{string.Join('\n', Lines)}");
        return "";
    }

    /// <summary>The exit code, waiting at most <paramref name="timeout"/> (the process is killed and the test fails after that).</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail($"the program did not exit within {timeout.TotalSeconds:0} s; its output was:\n{string.Join('\n', Lines)}");
        }
        _process.WaitForExit(); // the last output lines
        return _process.ExitCode;
    }

    public void Terminate() => Assert.Equal(0, Kill(_process.Id, 15));

    public void KillHard() => _process.Kill(entireProcessTree: true);

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
