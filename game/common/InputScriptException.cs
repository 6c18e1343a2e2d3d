namespace Brackenfall.Game;

/// <summary>A script that cannot be read or parsed.</summary>
public sealed class InputScriptException(string message) : Exception(message);
