namespace Brackenfall.Engine;

/// <summary>One element of a default map: the action, the element by its code, and how it maps.</summary>
public sealed record DefaultElement(string Action, string Element, Pole Contribution = Pole.Positive, AxisRange Range = AxisRange.Full, bool Invert = false);

/// <summary>
/// A controller type's default map in a map category: for one player (<see cref="PlayerId"/>)
/// or, when it is null, for every player without one of its own. A custom controller's default
/// map names the controller's tag.
/// </summary>
public sealed record DefaultMap(ControllerType Controller, string Category, IReadOnlyList<DefaultElement> Elements, int? PlayerId = null, string? Tag = null);

/// <summary>
/// What a game tells the input mapper: its players, actions, map categories, custom controllers
/// and default maps, and where the user data store keeps the players' own maps. Fill it, then
/// hand it to a new <see cref="InputMapper"/>, which checks it.
/// </summary>
public sealed class InputConfiguration
{
    private readonly List<(int Id, string Name)> _players = new();
    private readonly List<InputActionCategory> _actionCategories = new();
    private readonly List<InputMapCategory> _mapCategories = new();
    private readonly List<DefaultMap> _defaults = new();
    private readonly List<CustomControllerDefinition> _custom = new();
    private int _nextActionId;

    public IReadOnlyList<(int Id, string Name)> Players => _players;
    public IReadOnlyList<InputActionCategory> ActionCategories => _actionCategories;
    public IReadOnlyList<InputMapCategory> MapCategories => _mapCategories;
    public IReadOnlyList<DefaultMap> DefaultMaps => _defaults;
    public IReadOnlyList<CustomControllerDefinition> CustomControllers => _custom;

    /// <summary>Stick values at or below this read as rest.</summary>
    public float StickDeadZone { get; init; } = 0.2f;

    /// <summary>The user data store's file name in the data folder.</summary>
    public string UserDataFileName { get; init; } = "input-maps.json";

    /// <summary>Players that hold the keyboard (every player unless listed otherwise).</summary>
    public Func<int, bool> HasKeyboard { get; init; } = _ => true;

    public InputConfiguration AddPlayer(int id, string name)
    {
        if (id == InputPlayer.SystemId || _players.Exists(p => p.Id == id))
            throw new ArgumentException($"player id {id} is taken", nameof(id));
        _players.Add((id, name));
        return this;
    }

    /// <summary>Adds an action category with its actions (name, type, descriptive name).</summary>
    public InputConfiguration AddActionCategory(string name, params (string Name, InputActionType Type, string DescriptiveName)[] actions)
    {
        var id = _actionCategories.Count;
        var list = new List<InputAction>();
        foreach (var (actionName, type, descriptive) in actions)
        {
            if (_actionCategories.SelectMany(c => c.Actions).Concat(list).Any(a => a.Name == actionName))
                throw new ArgumentException($"action \"{actionName}\" is defined twice", nameof(actions));
            list.Add(new InputAction(_nextActionId++, actionName, type, descriptive, id));
        }
        _actionCategories.Add(new InputActionCategory(id, name, list));
        return this;
    }

    public InputConfiguration AddMapCategory(string name, bool userAssignable = true)
    {
        if (_mapCategories.Exists(c => c.Name == name)) throw new ArgumentException($"map category \"{name}\" is defined twice", nameof(name));
        _mapCategories.Add(new InputMapCategory(_mapCategories.Count, name, userAssignable));
        return this;
    }

    public InputConfiguration AddCustomController(CustomControllerDefinition definition)
    {
        _custom.Add(definition);
        return this;
    }

    public InputConfiguration AddDefaultMap(DefaultMap map)
    {
        _defaults.Add(map);
        return this;
    }

    /// <summary>The default maps of a controller type for a player: its own where it has them, else the shared ones.</summary>
    public IEnumerable<DefaultMap> DefaultMapsFor(int playerId, ControllerType type, string? tag = null)
    {
        var matching = _defaults.Where(d => d.Controller == type && (type != ControllerType.Custom || d.Tag == tag)).ToList();
        var own = matching.Where(d => d.PlayerId == playerId).ToList();
        return own.Count > 0 ? own : matching.Where(d => d.PlayerId == null);
    }
}
