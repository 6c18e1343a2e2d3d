namespace Brackenfall.Framework;

/// <summary>A failure of the framework's start-up that the progress screen reports: missing settings, an unreadable or undecipherable file, a refused download.</summary>
public sealed class FrameworkException(string message, Exception? inner = null) : Exception(message, inner);
