/*
 * Collects the entries Log.Write passes to the innermost open capture and, through Outer, to each
 * one enclosing it.
 */
namespace Brackenfall.Logging;

/// <summary>The messages written on one logical call path while it is open; see <see cref="Log.Capture"/>.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = new();

    internal LogCapture(LogCapture? outer) => Outer = outer;

    internal LogCapture? Outer { get; }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            // Child tasks inherit the capture and may add concurrently, so readers get a copy.
            lock (_entries) return _entries.ToArray();
        }
    }

    public IEnumerable<string> Errors => Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message);

    public bool Contains(LogLevel level, string fragment) =>
        Entries.Any(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));

    internal void Add(LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    /// <summary>
    /// Makes Outer current again, so nested captures must close innermost first.
    /// </summary>
    public void Dispose() => Log.EndCapture(this);
}
