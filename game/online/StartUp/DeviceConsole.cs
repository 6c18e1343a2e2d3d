using Brackenfall.Engine;

namespace Brackenfall.Game.Online.StartUp;

/// <summary>
/// Logging for the rest of the run, opened from the title where the development settings allow
/// the console: every level reaches the log's output, and the secrets this program holds (the
/// publisher token and password) are masked in every line, whatever its level.
/// </summary>
public static class DeviceConsole
{
    public const string Mask = "***";

    private sealed class Opened
    {
        public Action<LogEntry>? inner;
        public LogLevel level;
        public bool open;
    }

    private static Opened O => PerLoop<Opened>.Current;

    public static bool IsOpen => O.open;

    public static void Open()
    {
        var o = O;
        if (o.open) return;
        o.open = true;
        o.inner = Log.Sink;
        o.level = Log.SinkLevel;
        var inner = o.inner;
        Log.Sink = entry => inner?.Invoke(entry with { Message = Redact(entry.Message) });
        Log.SinkLevel = LogLevel.Info;
    }

    /// <summary>Logging back to warnings and worse (where it was); nothing when it was not opened.</summary>
    public static void Close()
    {
        var o = O;
        if (!o.open) return;
        o.open = false;
        Log.Sink = o.inner;
        Log.SinkLevel = o.level;
    }

    /// <summary>The line with every held secret masked.</summary>
    public static string Redact(string message)
    {
        foreach (var secret in new[] { Ostrel_Integrator.utoken, Ostrel_Integrator.pass })
            if (secret.Length >= 4) message = message.Replace(secret, Mask, StringComparison.Ordinal);
        return message;
    }
}
