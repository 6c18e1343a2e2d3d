namespace Brackenfall.Engine.Tests;

/// <summary>What the recording components saw, per test (per logical call path).</summary>
public static class Journal
{
    private static readonly AsyncLocal<List<string>> Current = new();

    public static void Start() => Current.Value = new List<string>();

    public static List<string> Entries => Current.Value ??= new List<string>();

    public static void Add(string entry) => Entries.Add(entry);

    public static List<string> Take()
    {
        var copy = Entries.ToList();
        Entries.Clear();
        return copy;
    }
}
