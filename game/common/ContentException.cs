namespace Brackenfall.Game;

/// <summary>Fight content that cannot be used: a missing or malformed file, or an index naming nothing.</summary>
public sealed class ContentException(string message) : Exception(message);
