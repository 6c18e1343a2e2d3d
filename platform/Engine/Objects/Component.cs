using System.Collections;

namespace Brackenfall.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls, on the main thread:
/// <see cref="OnCreated"/> once when the component first sits on an active object;
/// <see cref="OnEnabled"/> each time it becomes enabled on an active object;
/// <see cref="OnStart"/> once, at the start of the first frame in which it is enabled;
/// <see cref="OnFixedUpdate"/> at each fixed step; <see cref="OnUpdate"/> and then
/// <see cref="OnLateUpdate"/> once per frame while enabled; <see cref="OnDisabled"/> when it is
/// disabled, its object deactivated or destroyed; <see cref="OnDestroyed"/> once at destruction
/// when it had been created. An exception thrown by a callback is logged and the frame goes on.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;
    private bool _enabled = true;
    private List<Routine>? _routines;

    internal bool Created;
    internal bool EnabledState;
    internal bool Started;
    internal bool Registered;

    /// <summary>The object the component sits on.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    internal SceneObject? Owner => _owner;
    public Transform Transform => SceneObject.Transform;
    public RectTransform? RectTransform => SceneObject.Transform as RectTransform;
    public EngineLoop Loop => SceneObject.Loop;
    public string Name => _owner?.Name ?? "";

    public bool IsDestroyed { get; private set; }
    public bool IsDestroyPending { get; internal set; }

    /// <summary>True for a component that exists, is attached and not destroyed; null-safe.</summary>
    public static bool IsAlive(Component? component) => component is { IsDestroyed: false, _owner: not null };

    /// <summary>Whether the component wants its callbacks; it receives them only while its object is also active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || _owner == null) return;
            if (value) ActivateIfReady();
            else LeaveActiveState(stopRoutines: false);
        }
    }

    /// <summary>Enabled and on an object active in its hierarchy, with its enabling callback run.</summary>
    public bool IsActiveAndEnabled => EnabledState;

    // ----- lifecycle callbacks -----

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnStart() { }
    protected virtual void OnFixedUpdate() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }

    /// <summary>Called on a copy made from a template, before it is created, with the component it was copied from.</summary>
    protected virtual void OnCopied(Component source) { }

    /// <summary>Whether the engine registers this kind of component for lifecycle calls (transforms are not).</summary>
    internal virtual bool TakesPartInLifecycle => true;

    internal void Call(LifecycleStep step)
    {
        try
        {
            switch (step)
            {
                case LifecycleStep.Created: OnCreated(); break;
                case LifecycleStep.Enabled: OnEnabled(); break;
                case LifecycleStep.Start: OnStart(); break;
                case LifecycleStep.FixedUpdate: OnFixedUpdate(); break;
                case LifecycleStep.Update: OnUpdate(); break;
                case LifecycleStep.LateUpdate: OnLateUpdate(); break;
                case LifecycleStep.Disabled: OnDisabled(); break;
                case LifecycleStep.Destroyed: OnDestroyed(); break;
            }
        }
        catch (Exception e)
        {
            Log.Exception($"{GetType().Name}.On{step} on \"{_owner?.Path}\"", e);
        }
    }

    internal void AttachTo(SceneObject owner) => _owner = owner;

    /// <summary>Runs creation and enabling as far as the object's state allows.</summary>
    internal void ActivateIfReady()
    {
        if (IsDestroyed || _owner == null || !TakesPartInLifecycle) return;
        if (!_owner.ActiveInHierarchy) return;
        if (!Created)
        {
            Created = true;
            Loop.Register(this);
            Call(LifecycleStep.Created);
        }
        if (_enabled && !EnabledState && !IsDestroyed && _owner is { ActiveInHierarchy: true })
        {
            EnabledState = true;
            Call(LifecycleStep.Enabled);
        }
    }

    internal void LeaveActiveState(bool stopRoutines)
    {
        if (stopRoutines) StopAllRoutines();
        if (!EnabledState) return;
        EnabledState = false;
        Call(LifecycleStep.Disabled);
    }

    internal void DestroyState()
    {
        if (IsDestroyed) return;
        LeaveActiveState(stopRoutines: true);
        IsDestroyed = true;
        if (Created) Call(LifecycleStep.Destroyed);
        StopAllRoutines();
        if (Registered) _owner?.Loop.Unregister(this);
    }

    // ----- destruction -----

    /// <summary>Removes the component from its object at the end of the current frame.</summary>
    public void Destroy()
    {
        if (this is Transform)
        {
            Log.Error($"the transform of \"{_owner?.Path}\" cannot be removed; destroy the object instead");
            return;
        }
        if (IsDestroyed || IsDestroyPending || _owner == null) return;
        IsDestroyPending = true;
        if (_owner.IsTemplate) DestroyNowDetached();
        else Loop.QueueDestroy(this);
    }

    internal void DestroyNowDetached()
    {
        DestroyState();
        _owner?.RemoveComponent(this);
    }

    // ----- routines -----

    /// <summary>
    /// Starts a routine owned by this component: it runs at once up to its first yield and then
    /// resumes on later frames. It stops when the object is destroyed or deactivated.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (_owner == null || IsDestroyed || !_owner.ActiveInHierarchy)
        {
            Log.Warning($"routine {body.GetType().Name} not started: \"{_owner?.Path}\" is inactive or destroyed");
            return Routine.Finished;
        }
        var routine = new Routine(this, body);
        (_routines ??= new List<Routine>()).Add(routine);
        Loop.Routines.Add(routine);
        routine.Advance();
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (_routines == null) return;
        foreach (var r in _routines.ToArray()) r.Stop();
        _routines.Clear();
    }

    internal void ForgetRoutine(Routine routine) => _routines?.Remove(routine);

    // ----- copying -----

    internal Component CloneForCopy()
    {
        var copy = (Component)MemberwiseClone();
        copy._owner = null;
        copy._routines = null;
        copy.Created = copy.EnabledState = copy.Started = copy.Registered = false;
        copy.IsDestroyed = copy.IsDestroyPending = false;
        copy.CopiedFrom = this;
        return copy;
    }

    internal Component? CopiedFrom;

    internal void RunCopied()
    {
        if (CopiedFrom == null) return;
        var source = CopiedFrom;
        CopiedFrom = null;
        try
        {
            OnCopied(source);
        }
        catch (Exception e)
        {
            Log.Exception($"{GetType().Name}.OnCopied on \"{_owner?.Path}\"", e);
        }
    }

    public override string ToString() => $"{GetType().Name} on {_owner?.Path}";
}

internal enum LifecycleStep
{
    Created,
    Enabled,
    Start,
    FixedUpdate,
    Update,
    LateUpdate,
    Disabled,
    Destroyed,
}
