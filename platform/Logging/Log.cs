namespace Brackenfall.Logging;

/// <summary>
/// The log every layer writes to: information, warning, error and exception levels. Messages go to
/// the installed sink (standard error by default) and to every capture open on the current
/// logical call path, so parallel tests each see only their own messages.
/// </summary>
public static class Log
{
    private static readonly AsyncLocal<LogCapture?> CurrentCapture = new();

    /// <summary>Where messages go besides captures. Replace to route into a host's console or file.</summary>
    public static Action<LogEntry>? Sink { get; set; } = DefaultSink;

    /// <summary>The lowest level passed to the sink; captures always see every level.</summary>
    public static LogLevel SinkLevel { get; set; } = LogLevel.Warning;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception) => Write(LogLevel.Exception, exception.ToString());

    public static void Exception(string context, Exception exception) =>
        Write(LogLevel.Exception, context + ": " + exception);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        for (var capture = CurrentCapture.Value; capture != null; capture = capture.Outer)
            capture.Add(entry);
        if (level >= SinkLevel) Sink?.Invoke(entry);
    }

    /// <summary>Starts collecting messages written on this logical call path until disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(CurrentCapture.Value);
        CurrentCapture.Value = capture;
        return capture;
    }

    internal static void EndCapture(LogCapture capture) => CurrentCapture.Value = capture.Outer;

    private static void DefaultSink(LogEntry entry) => Console.Error.WriteLine($"[{entry.Level}] {entry.Message}");
}
