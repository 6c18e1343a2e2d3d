namespace Brackenfall.App;

/// <summary>A bad argument found after parsing: reported as one line, with exit code 2.</summary>
public sealed class CommandLineException(string message) : Exception(message);
