namespace Brackenfall.Engine;

/// <summary>
/// One player of the input mapper: the controllers it owns, its controller maps, and its actions'
/// values as of this frame. The system player (<see cref="SystemId"/>) holds the game pads no
/// player owns; game code skips it.
/// </summary>
public sealed class InputPlayer
{
    public const int SystemId = -1;

    private readonly InputMapper _mapper;
    private readonly List<Joystick> _joysticks = new();
    private readonly List<CustomController> _custom = new();
    private readonly List<ControllerMap> _maps = new();
    private readonly float[] _axis;
    private readonly bool[] _button;

    internal InputPlayer(InputMapper mapper, int id, string name, bool hasKeyboard, int actionCount)
    {
        _mapper = mapper;
        Id = id;
        Name = name;
        HasKeyboard = hasKeyboard;
        _axis = new float[actionCount];
        _button = new bool[actionCount];
    }

    public int Id { get; }
    public string Name { get; }
    public bool IsSystem => Id == SystemId;
    public bool HasKeyboard { get; }

    public IReadOnlyList<Joystick> Joysticks => _joysticks;
    public int JoystickCount => _joysticks.Count;
    public IReadOnlyList<CustomController> CustomControllers => _custom;
    public IReadOnlyList<ControllerMap> Maps => _maps;

    public CustomController? FindCustomController(string tag) => _custom.Find(c => c.Tag == tag);

    public bool OwnsController(Controller controller) => controller.Type switch
    {
        ControllerType.Keyboard => HasKeyboard,
        ControllerType.Joystick => _joysticks.Contains((Joystick)controller),
        _ => _custom.Contains((CustomController)controller),
    };

    public bool OwnsController(ControllerType type, int controllerId) => type switch
    {
        ControllerType.Keyboard => HasKeyboard,
        ControllerType.Joystick => _joysticks.Exists(j => j.Id == controllerId),
        _ => _custom.Exists(c => c.Id == controllerId),
    };

    // ---- maps ----

    public IEnumerable<ControllerMap> MapsOf(ControllerType type, int controllerId) =>
        _maps.Where(m => m.ControllerType == type && m.ControllerId == controllerId);

    public ControllerMap? FirstMapInCategory(ControllerType type, int controllerId, string categoryName) =>
        _maps.Find(m => m.ControllerType == type && m.ControllerId == controllerId && m.CategoryName == categoryName);

    public bool ContainsMapInCategory(string categoryName, ControllerType type) =>
        _maps.Exists(m => m.ControllerType == type && m.CategoryName == categoryName);

    /// <summary>
    /// Replaces the player's maps of every controller of <paramref name="type"/> it owns by the
    /// configuration's default maps.
    /// </summary>
    public void LoadDefaultMaps(ControllerType type)
    {
        switch (type)
        {
            case ControllerType.Keyboard:
                if (HasKeyboard) LoadDefaultMaps(_mapper.Keyboard);
                break;
            case ControllerType.Joystick:
                foreach (var j in _joysticks) LoadDefaultMaps(j);
                break;
            default:
                foreach (var c in _custom) LoadDefaultMaps(c);
                break;
        }
    }

    internal void LoadDefaultMaps(Controller controller)
    {
        _maps.RemoveAll(m => m.Controller == controller);
        var tag = (controller as CustomController)?.Tag;
        foreach (var d in _mapper.Configuration.DefaultMapsFor(Id, controller.Type, tag))
        {
            var map = MapFor(controller, d.Category);
            foreach (var e in d.Elements)
            {
                var action = _mapper.Action(e.Action)!;
                var element = controller.ElementByCode(e.Element)!;
                map.ReplaceOrCreateElementMap(new ElementAssignment(action.Id, element.Type, element.Id, e.Contribution, e.Range, e.Invert));
            }
        }
    }

    /// <summary>The player's map of the controller in the category, made empty when it has none.</summary>
    internal ControllerMap MapFor(Controller controller, string categoryName)
    {
        var found = _maps.Find(m => m.Controller == controller && m.CategoryName == categoryName);
        if (found != null) return found;
        var category = _mapper.MapCategory(categoryName) ?? throw new ArgumentException($"no map category \"{categoryName}\"", nameof(categoryName));
        var map = new ControllerMap(_mapper.NextMapId(), controller, category, _mapper.Action);
        _maps.Add(map);
        return map;
    }

    internal void AddJoystick(Joystick joystick)
    {
        if (!_joysticks.Contains(joystick)) _joysticks.Add(joystick);
    }

    internal void RemoveJoystick(Joystick joystick)
    {
        _joysticks.Remove(joystick);
        _maps.RemoveAll(m => m.Controller == joystick);
    }

    internal void AddCustomController(CustomController controller) => _custom.Add(controller);

    // ---- actions ----

    /// <summary>The action's value this frame: -1 to 1 for an axis action (negative left and down), 0 or 1 for a button action; 0 for an unknown name.</summary>
    public float GetAxis(string actionName) => _mapper.Action(actionName) is { } a ? GetAxis(a.Id) : 0f;

    public float GetAxis(int actionId)
    {
        _mapper.EnsureCurrent();
        return (uint)actionId < (uint)_axis.Length ? _axis[actionId] : 0f;
    }

    /// <summary>Whether the action is pressed this frame (an axis action: pushed at least half way either side); false for an unknown name.</summary>
    public bool GetButton(string actionName) => _mapper.Action(actionName) is { } a && GetButton(a.Id);

    public bool GetButton(int actionId)
    {
        _mapper.EnsureCurrent();
        return (uint)actionId < (uint)_button.Length && _button[actionId];
    }

    /// <summary>Reads every map of an owned controller into the actions' values.</summary>
    internal void Evaluate(IReadOnlyList<InputAction> actions)
    {
        Array.Clear(_axis);
        Array.Clear(_button);
        foreach (var map in _maps)
        {
            if (!map.Enabled || !OwnsController(map.Controller)) continue;
            foreach (var e in map.ElementMaps)
            {
                var id = e.ActionId;
                if (e.Action.Type == InputActionType.Axis) _axis[id] += e.AxisValue(map.Controller);
                else if (e.Activation(map.Controller) >= InputMapper.ButtonThreshold) _button[id] = true;
            }
        }
        foreach (var a in actions)
        {
            var id = a.Id;
            if (a.Type == InputActionType.Axis)
            {
                _axis[id] = Math.Clamp(_axis[id], -1f, 1f);
                _button[id] = Math.Abs(_axis[id]) >= InputMapper.ButtonThreshold;
            }
            else
            {
                _axis[id] = _button[id] ? 1f : 0f;
            }
        }
    }
}
