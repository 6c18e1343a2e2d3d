namespace Brackenfall.Engine;

/// <summary>A named moment of a state at which the animator raises an event.</summary>
public readonly record struct AnimatorEventMark(float Time, string Name);

/// <summary>A state of an animator: its length in seconds, whether it loops, and its events.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, float length = 1f, bool loop = false)
    {
        Name = name;
        Length = float.IsFinite(length) ? Math.Max(0f, length) : 0f;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public List<AnimatorEventMark> Events { get; } = new();

    /// <summary>Called when the state is entered (a widget shows its look here).</summary>
    public Action<Animator>? Entered { get; set; }

    public AnimatorState Event(float time, string name)
    {
        Events.Add(new AnimatorEventMark(time, name));
        return this;
    }
}

/// <summary>What a transition waits for: a bool flag with a value, a trigger, or the end of its state.</summary>
public enum AnimatorConditionKind
{
    IsTrue,
    IsFalse,
    Trigger,
    StateEnded,
}

public readonly record struct AnimatorCondition(AnimatorConditionKind Kind, string Parameter = "");

/// <summary>A change of state taken when all its conditions hold; a null source means from any state.</summary>
public sealed class AnimatorTransition(string? from, string to, params AnimatorCondition[] conditions)
{
    public string? From { get; } = from;
    public string To { get; } = to;
    public IReadOnlyList<AnimatorCondition> Conditions { get; } = conditions;
}

/// <summary>
/// The states of an animator and the transitions between them; shared by every animator that
/// uses it (built by scene code).
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);

    public string? DefaultState { get; set; }
    public List<AnimatorTransition> Transitions { get; } = new();

    public AnimatorState AddState(string name, float length = 1f, bool loop = false)
    {
        var state = new AnimatorState(name, length, loop);
        _states[name] = state;
        DefaultState ??= name;
        return state;
    }

    public AnimatorState? State(string name) => _states.TryGetValue(name, out var s) ? s : null;

    public AnimatorController Transition(string? from, string to, params AnimatorCondition[] conditions)
    {
        Transitions.Add(new AnimatorTransition(from, to, conditions));
        return this;
    }

    public static AnimatorCondition IsTrue(string flag) => new(AnimatorConditionKind.IsTrue, flag);
    public static AnimatorCondition IsFalse(string flag) => new(AnimatorConditionKind.IsFalse, flag);
    public static AnimatorCondition Trigger(string trigger) => new(AnimatorConditionKind.Trigger, trigger);
    public static AnimatorCondition Ended { get; } = new(AnimatorConditionKind.StateEnded);
}
