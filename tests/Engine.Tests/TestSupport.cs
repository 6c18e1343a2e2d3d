namespace Brackenfall.Engine.Tests;

/// <summary>A fresh engine loop over a temporary data folder, removed afterwards, with a new journal.</summary>
public sealed class TestLoop : Brackenfall.Tests.Support.TestLoop
{
    public TestLoop(int width = 1280, int height = 720, string? content = null) : base(content, width, height) => Journal.Start();
}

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

/// <summary>Writes every lifecycle callback into the journal as "name:Callback".</summary>
public class Recorder : Component
{
    public string Tag { get; set; } = "";

    /// <summary>Fixed steps are recorded only when asked for, since their number depends on the frame time.</summary>
    public bool RecordFixed { get; set; }
    private string Label => Tag.Length > 0 ? Tag : Name;

    protected override void OnCreated() => Journal.Add(Label + ":Created");
    protected override void OnEnabled() => Journal.Add(Label + ":Enabled");
    protected override void OnStart() => Journal.Add(Label + ":Start");
    protected override void OnFixedUpdate()
    {
        if (RecordFixed) Journal.Add(Label + ":Fixed");
    }
    protected override void OnUpdate() => Journal.Add(Label + ":Update");
    protected override void OnLateUpdate() => Journal.Add(Label + ":Late");
    protected override void OnDisabled() => Journal.Add(Label + ":Disabled");
    protected override void OnDestroyed() => Journal.Add(Label + ":Destroyed");
}

/// <summary>A component that only offers a place to start routines from.</summary>
public sealed class Host : Component
{
}
