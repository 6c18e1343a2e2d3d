namespace Brackenfall.Logging;

/// <summary>One message written to the <see cref="Log"/>, with its level.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);
