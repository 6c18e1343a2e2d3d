namespace Brackenfall.Engine.Tests;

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
