namespace Brackenfall.Engine;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> for interface widgets and effects:
/// bool flags and triggers drive its transitions, <see cref="Play"/> jumps to a state by name,
/// and the named events of a state are raised as its time passes them. A trigger stays set until
/// a transition uses it (or it is reset). Runs on game time unless <see cref="UnscaledTime"/>.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _flags = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action> _handlers = new(StringComparer.Ordinal);
    private AnimatorController? _controller;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            CurrentState = null;
            if (value?.DefaultState is { } first) Play(first);
        }
    }

    /// <summary>Multiplier of the state time.</summary>
    public float Speed { get; set; } = 1f;

    public bool UnscaledTime { get; set; }

    public AnimatorState? CurrentState { get; private set; }

    /// <summary>Seconds since the current state was entered.</summary>
    public float StateTime { get; private set; }

    /// <summary>The current state's progress: 1 is one pass through it (a looping state goes on above 1).</summary>
    public float NormalizedTime => CurrentState is { Length: > 0f } s ? StateTime / s.Length : 1f;

    /// <summary>Every event raised, with its name.</summary>
    public event Action<string>? EventRaised;

    /// <summary>Calls <paramref name="handler"/> when the event with this name is raised.</summary>
    public void OnEvent(string name, Action handler) => _handlers[name] = _handlers.TryGetValue(name, out var h) ? h + handler : handler;

    public bool IsInState(string name) => CurrentState?.Name == name;

    public void SetBool(string name, bool value) => _flags[name] = value;
    public bool GetBool(string name) => _flags.TryGetValue(name, out var v) && v;
    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>Enters the named state at a fraction of its length; an unknown name is logged and changes nothing.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        var next = _controller?.State(state);
        if (next == null)
        {
            Log.Warning($"animator on \"{(Owner != null ? SceneObject.Name : "?")}\" has no state \"{state}\"");
            return;
        }
        Enter(next, Math.Max(0f, normalizedTime) * next.Length);
    }

    /// <summary>Advances by <paramref name="seconds"/>: raises the events passed, then takes the transitions that hold.</summary>
    public void Advance(float seconds)
    {
        if (CurrentState is not { } state) return;
        var before = StateTime;
        StateTime += Math.Max(0f, seconds * Speed);
        RaiseEvents(state, before, StateTime);
        // A few transitions in one frame at most, so a loop of always-true transitions cannot hang.
        for (var i = 0; i < 8 && TakeTransition(); i++) { }
    }

    protected override void OnUpdate() => Advance(UnscaledTime ? Loop.Clock.UnscaledDeltaTime : Loop.Clock.DeltaTime);

    private void Enter(AnimatorState state, float time)
    {
        CurrentState = state;
        StateTime = time;
        state.Entered?.Invoke(this);
        if (time <= 0f) RaiseEvents(state, -1f, 0f);
    }

    private void RaiseEvents(AnimatorState state, float from, float to)
    {
        if (state.Events.Count == 0) return;
        if (!state.Loop || state.Length <= 0f)
        {
            foreach (var e in state.Events)
                if (e.Time > from && e.Time <= to) Raise(e.Name);
            return;
        }
        // A looping state passes its events once per pass through it.
        var pass = MathF.Floor(Math.Max(0f, from) / state.Length);
        for (var start = pass * state.Length; start <= to; start += state.Length)
            foreach (var e in state.Events)
            {
                var at = start + e.Time;
                if (at > from && at <= to) Raise(e.Name);
            }
    }

    private void Raise(string name)
    {
        EventRaised?.Invoke(name);
        if (_handlers.TryGetValue(name, out var handler)) handler();
    }

    private bool TakeTransition()
    {
        if (_controller == null || CurrentState is not { } state) return false;
        foreach (var t in _controller.Transitions)
        {
            if (t.From != null && t.From != state.Name) continue;
            if (t.From == null && t.To == state.Name) continue;
            if (!Holds(t, state)) continue;
            foreach (var c in t.Conditions)
                if (c.Kind == AnimatorConditionKind.Trigger) _triggers.Remove(c.Parameter);
            if (_controller.State(t.To) is { } next) Enter(next, 0f);
            return true;
        }
        return false;
    }

    private bool Holds(AnimatorTransition t, AnimatorState state)
    {
        foreach (var c in t.Conditions)
        {
            var ok = c.Kind switch
            {
                AnimatorConditionKind.IsTrue => GetBool(c.Parameter),
                AnimatorConditionKind.IsFalse => !GetBool(c.Parameter),
                AnimatorConditionKind.Trigger => _triggers.Contains(c.Parameter),
                _ => !state.Loop && StateTime >= state.Length,
            };
            if (!ok) return false;
        }
        return true;
    }
}
