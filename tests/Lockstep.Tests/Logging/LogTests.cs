/*
 * Checks that Log.Capture collects the entries logged on its own call path, including tasks
 * started from it, and that an outer capture also sees what a nested one collects.
 */
namespace Brackenfall.Lockstep.Tests.Logging;

public class LogTests
{
    [Fact]
    public async Task Capture_SeesEveryLevel_OfItsOwnCallPathOnly()
    {
        using var gate = new Barrier(2);

        IReadOnlyList<LogEntry> Run(string name)
        {
            using var capture = Log.Capture();
            // Both captures are open before either task logs, and the second meeting puts both
            // info entries before both errors, so a capture shared between the tasks would pick up
            // foreign entries.
            gate.SignalAndWait();
            Log.Info(name + " info");
            gate.SignalAndWait();
            Log.Error(name + " error");
            return capture.Entries;
        }

        var left = Task.Run(() => Run("left"));
        var right = Task.Run(() => Run("right"));
        await Task.WhenAll(left, right);

        Assert.Equal([new LogEntry(LogLevel.Info, "left info"), new LogEntry(LogLevel.Error, "left error")], await left);
        Assert.Equal([new LogEntry(LogLevel.Info, "right info"), new LogEntry(LogLevel.Error, "right error")], await right);
    }

    [Fact]
    public async Task NestedCaptures_InnerSeesItsOwn_OuterSeesAll()
    {
        using var outer = Log.Capture();
        Log.Warning("before");
        using (var inner = Log.Capture())
        {
            Log.Info("inside");
            await Task.Run(() => Log.Error("child task")); // the call path flows into tasks it starts
            Assert.Equal(["inside", "child task"], inner.Entries.Select(e => e.Message));
        }
        Log.Exception("after", new InvalidOperationException("boom"));

        Assert.Equal(["before", "inside", "child task"], outer.Entries.Take(3).Select(e => e.Message));
        Assert.True(outer.Contains(LogLevel.Exception, "boom"));
        // Counts the child task's error and the exception; the warning is not an error.
        Assert.Equal(2, outer.Errors.Count());
    }
}
