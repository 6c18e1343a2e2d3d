namespace Brackenfall.Engine;

/// <summary>Listeners run in the order added; one that throws is logged and the others still run.</summary>
public sealed class ClickEvent : ICopiedWithComponent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Log.Exception("click listener", e);
            }
        }
    }

    object ICopiedWithComponent.CopyForComponent(Func<object?, object?> remap)
    {
        var copy = new ClickEvent();
        copy._listeners.AddRange(_listeners);
        return copy;
    }
}

/// <summary>
/// A pressable interface element: a pointer that goes down and up over it clicks it while it is
/// interactable, enabled and active. Its target graphic (by default the first image on its
/// object) is tinted by its state.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public ClickEvent OnClick { get; private set; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted to show the state; null uses the first image on the object.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>A pointer went down on the button and has not come up yet.</summary>
    public bool IsPressed { get; private set; }

    internal Graphic? EffectiveTargetGraphic => TargetGraphic ?? Owner?.GetComponent<Image>();

    public Color CurrentTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : NormalTint;

    /// <summary>Clicks the button from code, as a pointer would: only while it is interactable, enabled and active.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) OnClick.Invoke();
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData pointer)
    {
        if (Interactable) IsPressed = true;
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData pointer) => IsPressed = false;

    void IPointerClickHandler.OnPointerClick(PointerEventData pointer) => Click();

    protected override void OnDisabled() => IsPressed = false;
}
