namespace Brackenfall.Engine;

/// <summary>The bundle files the loop holds open, by full path: a file is open at most once.</summary>
public sealed class OpenBundles
{
    private readonly HashSet<string> _paths = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    public bool TryAdd(string path)
    {
        lock (_lock) return _paths.Add(path);
    }

    public void Remove(string path)
    {
        lock (_lock) _paths.Remove(path);
    }

    public bool Contains(string path)
    {
        lock (_lock) return _paths.Contains(path);
    }
}
