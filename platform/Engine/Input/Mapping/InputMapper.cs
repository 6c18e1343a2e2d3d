namespace Brackenfall.Engine;

/// <summary>A controller that came, is going or went.</summary>
public readonly record struct ControllerStatus(ControllerType Type, int ControllerId, string Name);

/// <summary>The first element found down by a poll; <see cref="AxisPole"/> is the side an axis was pushed to.</summary>
public readonly record struct ElementPoll(ControllerType ControllerType, int ControllerId, ControllerElementType ElementType, int ElementIdentifierId,
    string ElementIdentifierName, Pole AxisPole, Key Key);

/// <summary>
/// Turns keyboard keys, game pads and custom controllers into named actions per player, through
/// controller maps. Once a frame (on the first question of the frame, or on <see cref="Update"/>)
/// it reads the engine's <see cref="InputState"/>: pads that came or went raise the controller
/// events, then <see cref="InputSourceUpdate"/> lets custom controllers feed their values, then
/// every player's actions are read through its maps. A new pad goes to the first player without
/// one (else to the system player) with that player's saved pad map, or the default one.
/// Main thread only.
/// </summary>
public sealed class InputMapper
{
    /// <summary>An element pushed this far presses a button action.</summary>
    public const float ButtonThreshold = 0.5f;

    /// <summary>A poll reports an axis element only beyond this value.</summary>
    public const float PollAxisThreshold = 0.7f;

    /// <summary>Where a loop keeps its installed mapper.</summary>
    private sealed class Slot
    {
        public InputMapper? Installed;
    }

    private readonly InputState _state;
    private readonly Func<long>? _frame;
    private readonly Dictionary<string, InputAction> _actionsByName = new(StringComparer.Ordinal);
    private readonly List<InputAction> _actions = new();
    private readonly List<InputPlayer> _players = new();
    private readonly Joystick?[] _slots = new Joystick?[InputState.MaxPads];
    private readonly List<Joystick> _joysticks = new();
    private readonly List<Key> _keysDown = new();
    private long _refreshedFrame = long.MinValue;
    private int _nextMapId;
    private bool _refreshing;

    /// <param name="state">the host's devices, refilled every frame</param>
    /// <param name="configuration">players, actions, categories and default maps</param>
    /// <param name="userDataPath">the user data store's file</param>
    /// <param name="frame">the frame counter: the mapper refreshes once per value; null refreshes only on <see cref="Update"/></param>
    public InputMapper(InputState state, InputConfiguration configuration, string userDataPath, Func<long>? frame = null)
    {
        _state = state ?? throw new ArgumentNullException(nameof(state));
        Configuration = configuration ?? throw new ArgumentNullException(nameof(configuration));
        _frame = frame;
        Check(configuration);
        foreach (var a in configuration.ActionCategories.SelectMany(c => c.Actions))
        {
            _actions.Add(a);
            _actionsByName.Add(a.Name, a);
        }

        Keyboard = new KeyboardController(state);
        SystemPlayer = new InputPlayer(this, InputPlayer.SystemId, "System", hasKeyboard: false, _actions.Count);
        foreach (var (id, name) in configuration.Players)
            _players.Add(new InputPlayer(this, id, name, configuration.HasKeyboard(id), _actions.Count));
        var customId = 0;
        foreach (var d in configuration.CustomControllers)
            (GetPlayer(d.PlayerId) ?? SystemPlayer).AddCustomController(new CustomController(customId++, d));
        foreach (var p in _players)
        {
            p.LoadDefaultMaps(ControllerType.Keyboard);
            p.LoadDefaultMaps(ControllerType.Custom);
        }

        UserDataStore = new InputUserDataStore(this, userDataPath);
        UserDataStore.Load();
        Update();
    }

    /// <summary>The mapper of an engine loop, made from <paramref name="configuration"/> the first time; its store lives in the loop's data folder.</summary>
    public static InputMapper Install(EngineLoop loop, InputConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var slot = loop.State.Get<Slot>();
        return slot.Installed ??= new InputMapper(loop.Input, configuration, Path.Combine(loop.PersistentDataPath, configuration.UserDataFileName), () => loop.Clock.FrameCount);
    }

    /// <summary>The loop's mapper, or null before <see cref="Install"/>.</summary>
    public static InputMapper? Of(EngineLoop loop) => loop.State.Get<Slot>().Installed;

    public InputConfiguration Configuration { get; }
    public InputUserDataStore UserDataStore { get; }
    public KeyboardController Keyboard { get; }
    public InputPlayer SystemPlayer { get; }

    /// <summary>The mapper has read its devices at least once.</summary>
    public bool IsReady => _refreshedFrame != long.MinValue;

    public event Action<ControllerStatus>? ControllerConnected;
    public event Action<ControllerStatus>? ControllerPreDisconnect;
    public event Action<ControllerStatus>? ControllerDisconnected;

    /// <summary>Raised once a frame before the actions are read: custom controllers take their values here.</summary>
    public event Action? InputSourceUpdate;

    // ---- actions and categories ----

    public IReadOnlyList<InputAction> Actions => _actions;
    public IReadOnlyList<InputActionCategory> ActionCategories => Configuration.ActionCategories;
    public IReadOnlyList<InputMapCategory> MapCategories => Configuration.MapCategories;
    public IEnumerable<InputMapCategory> UserAssignableMapCategories => MapCategories.Where(c => c.UserAssignable);

    public InputAction? Action(string name) => _actionsByName.GetValueOrDefault(name);
    public InputAction? Action(int id) => (uint)id < (uint)_actions.Count ? _actions[id] : null;
    public InputMapCategory? MapCategory(string name) => MapCategories.FirstOrDefault(c => c.Name == name);

    // ---- players and controllers ----

    /// <summary>The players without the system player, in configured order.</summary>
    public IReadOnlyList<InputPlayer> Players => _players;

    public IEnumerable<InputPlayer> AllPlayers => _players.Append(SystemPlayer);

    public InputPlayer? GetPlayer(int id) => id == InputPlayer.SystemId ? SystemPlayer : _players.Find(p => p.Id == id);

    /// <summary>Connected game pads, in the order they came.</summary>
    public IReadOnlyList<Joystick> Joysticks
    {
        get
        {
            EnsureCurrent();
            return _joysticks;
        }
    }

    public int JoystickCount => Joysticks.Count;

    public Joystick? GetJoystick(int id) => Joysticks.FirstOrDefault(j => j.Id == id);

    /// <summary>The player that owns the pad, or null when none but the system player does (or the pad is not connected).</summary>
    public InputPlayer? OwnerOf(Joystick joystick) => _players.Find(p => p.Joysticks.Contains(joystick));

    public bool IsControllerAssigned(ControllerType type, int controllerId) => _players.Exists(p => p.OwnsController(type, controllerId));

    public bool IsControllerAssignedToPlayer(ControllerType type, int controllerId, int playerId) =>
        GetPlayer(playerId)?.OwnsController(type, controllerId) ?? false;

    /// <summary>
    /// Gives a connected pad to a player (the system player un-assigns it), taking it from the
    /// others when asked; the player reads it through its saved pad map, or the default one.
    /// </summary>
    public void AssignJoystick(InputPlayer player, Joystick joystick, bool removeFromOtherPlayers = true)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(joystick);
        if (!_joysticks.Contains(joystick)) throw new ArgumentException($"{joystick.Name} is not connected", nameof(joystick));
        if (removeFromOtherPlayers)
            foreach (var other in AllPlayers)
                if (other != player) other.RemoveJoystick(joystick);
        if (player.Joysticks.Contains(joystick)) return;
        player.AddJoystick(joystick);
        if (!player.IsSystem)
        {
            player.LoadDefaultMaps(joystick);
            UserDataStore.LoadControllerData(player.Id, ControllerType.Joystick, joystick.Id);
        }
    }

    // ---- polling for the remapping screen ----

    /// <summary>The keys down this frame, in key order.</summary>
    public IReadOnlyList<Key> PollKeyboardForAllKeysDown()
    {
        EnsureCurrent();
        _keysDown.Clear();
        _keysDown.AddRange(_state.KeysDown.Where(k => k != Key.None).Order());
        return _keysDown;
    }

    /// <summary>The first element down on a connected pad: buttons in element order, then axes pushed beyond <see cref="PollAxisThreshold"/>.</summary>
    public ElementPoll? PollJoystickForFirstElementDown(int joystickId)
    {
        var joystick = GetJoystick(joystickId);
        if (joystick == null) return null;
        foreach (var e in joystick.Elements)
            if (e.Type == ControllerElementType.Button && joystick.IsDown(e.Id))
                return new ElementPoll(ControllerType.Joystick, joystickId, e.Type, e.Id, e.Name, Pole.Positive, Key.None);
        foreach (var e in joystick.Elements)
        {
            if (e.Type != ControllerElementType.Axis) continue;
            var v = joystick.Value(e.Id);
            if (Math.Abs(v) > PollAxisThreshold)
                return new ElementPoll(ControllerType.Joystick, joystickId, e.Type, e.Id, e.Name, v < 0 ? Pole.Negative : Pole.Positive, Key.None);
        }
        return null;
    }

    // ---- the frame's refresh ----

    /// <summary>Reads the devices now, whatever the frame.</summary>
    public void Update()
    {
        if (_refreshing) return;
        _refreshing = true;
        try
        {
            _refreshedFrame = _frame?.Invoke() ?? (_refreshedFrame == long.MinValue ? 0 : _refreshedFrame + 1);
            RefreshPads();
            InputSourceUpdate?.Invoke();
            foreach (var p in _players) p.Evaluate(_actions);
        }
        finally
        {
            _refreshing = false;
        }
    }

    /// <summary>Refreshes when the frame has moved on since the last refresh.</summary>
    internal void EnsureCurrent()
    {
        if (_frame != null && !_refreshing && _frame() != _refreshedFrame) Update();
    }

    internal int NextMapId() => _nextMapId++;

    private void RefreshPads()
    {
        for (var slot = 0; slot < _slots.Length; slot++)
        {
            var pad = _state.Pad(slot);
            var joystick = _slots[slot];
            if (pad.IsConnected && joystick == null)
            {
                joystick = new Joystick(slot, Configuration.StickDeadZone) { State = pad };
                _slots[slot] = joystick;
                _joysticks.Add(joystick);
                AssignJoystick(_players.Find(p => p.JoystickCount == 0) ?? SystemPlayer, joystick);
                ControllerConnected?.Invoke(new ControllerStatus(ControllerType.Joystick, slot, joystick.Name));
            }
            else if (!pad.IsConnected && joystick != null)
            {
                var status = new ControllerStatus(ControllerType.Joystick, slot, joystick.Name);
                ControllerPreDisconnect?.Invoke(status);
                foreach (var p in AllPlayers) p.RemoveJoystick(joystick);
                _joysticks.Remove(joystick);
                _slots[slot] = null;
                ControllerDisconnected?.Invoke(status);
            }
            else if (joystick != null)
            {
                joystick.State = pad;
            }
        }
    }

    private static void Check(InputConfiguration c)
    {
        var actions = c.ActionCategories.SelectMany(a => a.Actions).ToDictionary(a => a.Name, StringComparer.Ordinal);
        foreach (var d in c.DefaultMaps)
        {
            if (!c.MapCategories.Any(m => m.Name == d.Category))
                throw new ArgumentException($"a default {d.Controller} map names the unknown map category \"{d.Category}\"", nameof(c));
            Func<string, bool> known = d.Controller switch
            {
                ControllerType.Keyboard => code => Enum.TryParse<Key>(code, out var k) && k != Key.None && k.ToString() == code,
                ControllerType.Joystick => code => Joystick.LayoutElement(code) != null,
                _ => c.CustomControllers.FirstOrDefault(x => x.Tag == d.Tag) is { } def
                    ? code => new CustomController(0, def).ElementByCode(code) != null
                    : throw new ArgumentException($"a default custom map names the unknown tag \"{d.Tag}\"", nameof(c)),
            };
            foreach (var e in d.Elements)
            {
                if (!actions.ContainsKey(e.Action)) throw new ArgumentException($"a default {d.Controller} map names the unknown action \"{e.Action}\"", nameof(c));
                if (!known(e.Element)) throw new ArgumentException($"a default {d.Controller} map names the unknown element \"{e.Element}\"", nameof(c));
            }
        }
    }
}
