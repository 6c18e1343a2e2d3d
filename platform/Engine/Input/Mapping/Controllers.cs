namespace Brackenfall.Engine;

/// <summary>The kinds of controller a player can own.</summary>
public enum ControllerType
{
    Keyboard,
    Joystick,
    Custom,
}

/// <summary>Whether a controller element gives a value (a stick, a trigger) or a pressed state.</summary>
public enum ControllerElementType
{
    Axis,
    Button,
}

/// <summary>
/// One element of a controller: its identifier id (unique within the controller), a stable
/// <paramref name="Code"/> saved in the user data store, and the name shown to players.
/// </summary>
public sealed record ControllerElement(int Id, string Code, string Name, ControllerElementType Type);

/// <summary>A device (or a game-made source) whose elements controller maps turn into actions.</summary>
public abstract class Controller
{
    private readonly Dictionary<int, ControllerElement> _byId = new();
    private readonly Dictionary<string, ControllerElement> _byCode = new(StringComparer.Ordinal);

    protected Controller(ControllerType type, int id, string name, IReadOnlyList<ControllerElement> elements)
    {
        Type = type;
        Id = id;
        Name = name;
        Elements = elements;
        foreach (var e in elements)
        {
            _byId.Add(e.Id, e);
            _byCode.Add(e.Code, e);
        }
    }

    public ControllerType Type { get; }

    /// <summary>The controller's id among controllers of its type (a game pad's slot).</summary>
    public int Id { get; }

    public string Name { get; }
    public IReadOnlyList<ControllerElement> Elements { get; }

    public ControllerElement? Element(int identifierId) => _byId.GetValueOrDefault(identifierId);
    public ControllerElement? ElementByCode(string code) => _byCode.GetValueOrDefault(code);

    /// <summary>The element's value this frame: -1 to 1 for an axis, 0 or 1 for a button.</summary>
    public abstract float Value(int identifierId);

    public bool IsDown(int identifierId) => Value(identifierId) >= InputMapper.ButtonThreshold;
}

/// <summary>The keyboard: one button element per <see cref="Key"/>, its identifier id the key's number.</summary>
public sealed class KeyboardController : Controller
{
    private readonly InputState _state;

    internal KeyboardController(InputState state)
        : base(ControllerType.Keyboard, 0, "Keyboard", BuildElements()) => _state = state;

    public static ControllerElement ElementOf(Key key) => new((int)key, key.ToString(), KeyNames.Of(key), ControllerElementType.Button);

    public override float Value(int identifierId) => _state.IsKeyDown((Key)identifierId) ? 1f : 0f;

    private static List<ControllerElement> BuildElements() =>
        Enum.GetValues<Key>().Where(k => k != Key.None).Select(ElementOf).ToList();
}

/// <summary>
/// A game pad: six axes (both sticks, y up, and both triggers) and the buttons of
/// <see cref="PadButtons"/> other than the triggers. Stick values inside the dead zone read 0.
/// </summary>
public sealed class Joystick : Controller
{
    public const int LeftStickX = 0, LeftStickY = 1, RightStickX = 2, RightStickY = 3, LeftTrigger = 4, RightTrigger = 5;

    /// <summary>Identifier ids of the buttons, in this order, after the six axes.</summary>
    public static readonly IReadOnlyList<PadButtons> Buttons =
    [
        PadButtons.A, PadButtons.B, PadButtons.X, PadButtons.Y, PadButtons.LeftShoulder, PadButtons.RightShoulder,
        PadButtons.Back, PadButtons.Start, PadButtons.LeftStick, PadButtons.RightStick,
        PadButtons.DPadUp, PadButtons.DPadDown, PadButtons.DPadLeft, PadButtons.DPadRight, PadButtons.Guide,
    ];

    private static readonly IReadOnlyList<ControllerElement> PadElements = BuildElements();
    private readonly float _deadZone;

    internal Joystick(int id, float deadZone) : base(ControllerType.Joystick, id, $"Game pad {id + 1}", PadElements) => _deadZone = deadZone;

    /// <summary>The pad as the host reported it this frame.</summary>
    public PadState State { get; internal set; }

    /// <summary>Every pad's elements: the six axes, then the buttons.</summary>
    public static IReadOnlyList<ControllerElement> Layout => PadElements;

    /// <summary>A pad element by its code, or null.</summary>
    public static ControllerElement? LayoutElement(string code) => PadElements.FirstOrDefault(e => e.Code == code);

    /// <summary>The identifier id of a pad button.</summary>
    public static int ButtonId(PadButtons button)
    {
        for (var i = 0; i < Buttons.Count; i++)
            if (Buttons[i] == button) return RightTrigger + 1 + i;
        throw new ArgumentOutOfRangeException(nameof(button), button, "not a single pad button");
    }

    public override float Value(int identifierId) => identifierId switch
    {
        LeftStickX => Stick(State.LeftStick.X),
        LeftStickY => Stick(State.LeftStick.Y),
        RightStickX => Stick(State.RightStick.X),
        RightStickY => Stick(State.RightStick.Y),
        LeftTrigger => Math.Clamp(State.LeftTrigger, 0f, 1f),
        RightTrigger => Math.Clamp(State.RightTrigger, 0f, 1f),
        _ when identifierId > RightTrigger && identifierId <= RightTrigger + Buttons.Count =>
            State.IsDown(Buttons[identifierId - RightTrigger - 1]) ? 1f : 0f,
        _ => 0f,
    };

    // Values inside the dead zone are rest; outside it they are rescaled so the range stays 0 to 1.
    private float Stick(float v)
    {
        if (!float.IsFinite(v)) return 0f;
        var magnitude = Math.Abs(v);
        if (magnitude <= _deadZone) return 0f;
        return Math.Sign(v) * Math.Min(1f, (magnitude - _deadZone) / (1f - _deadZone));
    }

    private static List<ControllerElement> BuildElements()
    {
        var list = new List<ControllerElement>
        {
            new(LeftStickX, "LeftStickX", "Left stick X", ControllerElementType.Axis),
            new(LeftStickY, "LeftStickY", "Left stick Y", ControllerElementType.Axis),
            new(RightStickX, "RightStickX", "Right stick X", ControllerElementType.Axis),
            new(RightStickY, "RightStickY", "Right stick Y", ControllerElementType.Axis),
            new(LeftTrigger, "LeftTrigger", "Left trigger", ControllerElementType.Axis),
            new(RightTrigger, "RightTrigger", "Right trigger", ControllerElementType.Axis),
        };
        for (var i = 0; i < Buttons.Count; i++)
            list.Add(new ControllerElement(RightTrigger + 1 + i, Buttons[i].ToString(), PadButtonName(Buttons[i]), ControllerElementType.Button));
        return list;
    }

    private static string PadButtonName(PadButtons b) => b switch
    {
        PadButtons.LeftShoulder => "Left shoulder",
        PadButtons.RightShoulder => "Right shoulder",
        PadButtons.LeftStick => "Left stick press",
        PadButtons.RightStick => "Right stick press",
        PadButtons.DPadUp => "D-pad up",
        PadButtons.DPadDown => "D-pad down",
        PadButtons.DPadLeft => "D-pad left",
        PadButtons.DPadRight => "D-pad right",
        _ => b.ToString(),
    };
}

/// <summary>How the game describes a custom controller: its tag, its owner and its elements' names.</summary>
public sealed record CustomControllerDefinition(string Tag, string Name, int PlayerId, IReadOnlyList<string> Axes, IReadOnlyList<string> Buttons);

/// <summary>
/// A controller the game feeds itself (on-screen controls): the values of its axes and buttons
/// come from callbacks the game registers, asked once per frame after the input-source update
/// event. Axis elements come first (identifier ids 0 ..), then the buttons; the callbacks take
/// the index among elements of their own type. Without a callback an element reads 0.
/// </summary>
public sealed class CustomController : Controller
{
    private Func<int, float>? _axis;
    private Func<int, bool>? _button;

    internal CustomController(int id, CustomControllerDefinition definition)
        : base(ControllerType.Custom, id, definition.Name, BuildElements(definition))
    {
        Tag = definition.Tag;
        AxisCount = definition.Axes.Count;
        ButtonCount = definition.Buttons.Count;
    }

    public string Tag { get; }
    public int AxisCount { get; }
    public int ButtonCount { get; }

    public void SetAxisValueCallback(Func<int, float>? callback) => _axis = callback;
    public void SetButtonValueCallback(Func<int, bool>? callback) => _button = callback;

    public override float Value(int identifierId)
    {
        if ((uint)identifierId < (uint)AxisCount)
        {
            var v = _axis?.Invoke(identifierId) ?? 0f;
            return float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
        var button = identifierId - AxisCount;
        return (uint)button < (uint)ButtonCount && (_button?.Invoke(button) ?? false) ? 1f : 0f;
    }

    private static List<ControllerElement> BuildElements(CustomControllerDefinition d)
    {
        var list = new List<ControllerElement>();
        for (var i = 0; i < d.Axes.Count; i++) list.Add(new ControllerElement(i, "Axis" + i, d.Axes[i], ControllerElementType.Axis));
        for (var i = 0; i < d.Buttons.Count; i++)
            list.Add(new ControllerElement(d.Axes.Count + i, "Button" + i, d.Buttons[i], ControllerElementType.Button));
        return list;
    }
}

/// <summary>The names players see for keys.</summary>
public static class KeyNames
{
    public static string Of(Key key) => key switch
    {
        >= Key.D0 and <= Key.D9 => ((int)(key - Key.D0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        >= Key.NumPad0 and <= Key.NumPad9 => "Numpad " + (int)(key - Key.NumPad0),
        Key.Left or Key.Right or Key.Up or Key.Down => key + " Arrow",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.OpenBracket => "[",
        Key.CloseBracket => "]",
        Key.Backslash => "\\",
        Key.Semicolon => ";",
        Key.Quote => "'",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Minus => "-",
        Key.Plus => "=",
        Key.Tilde => "`",
        _ => key.ToString(),
    };
}
