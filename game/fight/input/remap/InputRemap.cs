/*
 * Draws a row per action into two player panels and keeps those rows in step with the input
 * mapper's keyboard and joystick maps. OnStart runs Initialize, which draws the rows first and
 * then binds the pads; later pad changes arrive through the mapper's controller events. An edit
 * begins in OpenModifyMode or OpenModifyMode_JS, which store the waiting row in per-loop state.
 * OnUpdate polls for the key and a routine polls for the pad element, and both end in
 * CloseModifyMode. The per-player lists run in parallel: the position in each is the player's
 * position in the mapper's player list.
 */
using System.Collections;
using System.Globalization;
using Brackenfall.Engine;
using Button = Brackenfall.Engine.Button;

namespace Brackenfall.Game.Fight.Input.Remap;

/// <summary>
/// The controller remapping screen: for each of the first two input-mapper players a row per
/// action (the two directions of an axis with two keys on rows of their own) showing its key and
/// its game pad element. A click on a row waits for the next key (Escape cancels) or pad element
/// (elements of the axis actions are refused); the delete control removes the row's element;
/// defaults can be restored per player and a pad moved to the other player. Every change is
/// saved to the user data store, which the next fight and the next start read.
/// </summary>
public sealed class InputRemap : Component
{
    /// <summary>
    /// Prefix of the symbol path handed to a row. An action named X gives "QH_Remap/X", and its
    /// split axis rows give "QH_Remap/X-" and "QH_Remap/X+".
    /// </summary>
    public const string resource_prefab_path = "QH_Remap/";

    /// <summary>The action that gets no row.</summary>
    public const string HiddenAction = FightControls.Modifier;

    /// <summary>The joystick maps the rows show and edit live in this category.</summary>
    public const string JoystickCategory = FightControls.DefaultCategory;

    /// <summary>
    /// Kept in the loop's fight state, where it can still refer to a destroyed screen; read it
    /// through instance, which checks that, unless the exact registered object is needed.
    /// </summary>
    private static InputRemap? _instance { get => PerLoop<FightState>.Current.Remap; set => PerLoop<FightState>.Current.Remap = value; }

    /// <summary>The live screen, or null; a destroyed screen counts as none.</summary>
    public static InputRemap? instance => IsAlive(_instance) ? _instance : null;

    /// <summary>
    /// The keyboard row waiting for a key. Opening either kind of edit sets its own row and clears
    /// the other, so the two waits do not overlap.
    /// </summary>
    public static RemapKeyButton? currentModifyBt { get => PerLoop<FightState>.Current.CurrentModifyBt; set => PerLoop<FightState>.Current.CurrentModifyBt = value; }
    public static RemapJSButton? currentModifyJs { get => PerLoop<FightState>.Current.CurrentModifyJs; set => PerLoop<FightState>.Current.CurrentModifyJs = value; }
    public static bool modifyMode { get => PerLoop<FightState>.Current.ModifyMode; set => PerLoop<FightState>.Current.ModifyMode = value; }
    /// <summary>
    /// Index into the per-player lists for a pad edit. A keyboard edit does not set it and closing
    /// does not reset it, so it has meaning only while modifyMode_JS is true.
    /// </summary>
    public static int modifyMode_PlayerIndex { get => PerLoop<FightState>.Current.ModifyModePlayerIndex; set => PerLoop<FightState>.Current.ModifyModePlayerIndex = value; }
    public static bool modifyMode_JS { get => PerLoop<FightState>.Current.ModifyModeJs; set => PerLoop<FightState>.Current.ModifyModeJs = value; }

    public RemapCanvasGroup? _canvasGroup;
    public SceneObject? _hintObject;
    /// <summary>
    /// This array and the two after it have one slot per player index; an empty slot is skipped
    /// wherever it is used.
    /// </summary>
    public SceneObject?[] control_scroll_GUIs = new SceneObject?[2];
    public RectTransform?[] player_controller_GUIs = new RectTransform?[2];
    public SceneObject?[] firstSelected = new SceneObject?[2];
    public RemapElementGUI? _actionGui_prefab;
    /// <summary>
    /// Filled by the first RefreshKeyboardRows, not by the drawing. The two arrays are read with
    /// the same index, so each row needs a key button for the pairs to line up.
    /// </summary>
    public RemapElementGUI[]?[] _record_keyboard_guis = new RemapElementGUI[]?[2];
    public RemapKeyButton[]?[] _record_keyboard_bts = new RemapKeyButton[]?[2];
    /// <summary>
    /// Action id to pad button, per player. Button actions alone are entered, so the pad buttons of
    /// axis rows stay non-interactable.
    /// </summary>
    public List<Dictionary<int, RemapJSButton>> _player_joystick_bts = new();
    /// <summary>
    /// Ids of the axis actions, per player, gathered while drawing; SetupJoystickRows uses them to
    /// find the pad elements that must be refused.
    /// </summary>
    public List<List<int>> _unchanged_actionIds = new();
    /// <summary>
    /// Pad element id to the axis action using it, per player. PollJoystick tests the keys to
    /// refuse such an element.
    /// </summary>
    public List<Dictionary<int, int>> _walkUsage_mappings = new();
    /// <summary>
    /// The joystick id each player's rows are bound to, or -1 for none. This is the screen's own
    /// record, which CheckJoystickIdentification compares with the mapper.
    /// </summary>
    public List<int> _player_joysticks_assigns = new();
    public Button? joy1, joy2;
    public TextLabel? joy1_status, joy2_status;

    private Routine? _joystickPoll;

    /// <summary>The mapper edited; null uses the one installed on the loop.</summary>
    public InputMapper? Mapper { get; set; }

    /// <summary>The frame in which editing last closed (a key that closed it is not also read by others).</summary>
    public static long ClosedAtFrame { get => PerLoop<FightState>.Current.RemapClosedAtFrame; private set => PerLoop<FightState>.Current.RemapClosedAtFrame = value; }

    /// <summary>
    /// Throws when there is no mapper, so OnDestroyed does its own lookup, which accepts null.
    /// </summary>
    private InputMapper M => Mapper ?? InputMapper.Of(Loop) ?? throw new InvalidOperationException("the remapping screen needs an input mapper");

    /// <summary>The text of a connected pad's status: its number (1 or 2) and the player id holding it.</summary>
    public static string JoyConnectedText(int pad, int playerId) =>
        string.Format(CultureInfo.InvariantCulture, "Game pad {0}: player {1}", pad, playerId + 1);

    /// <summary>
    /// The pad number counts from 1 while controller ids count from 0: id 0 is shown as "Game pad
    /// 1: not connected".
    /// </summary>
    public static string JoyMissingText(int pad) => string.Format(CultureInfo.InvariantCulture, "Game pad {0}: not connected", pad);

    // ---- creation ----

    protected override void OnStart()
    {
        // A second screen removes itself before Initialize, so it draws nothing and subscribes to
        // nothing. A destroyed predecessor counts as null here and does not block a new screen.
        if (instance != null && instance != this)
        {
            SceneObject.Destroy();
            return;
        }
        _instance = this;
        Initialize();
        // The panels are hidden only after their rows exist; OpenPlayerControllerMapping shows
        // them later.
        foreach (var panel in control_scroll_GUIs) panel?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        // A rejected duplicate also gets here. Without this test it would close the live screen's
        // edit and clear its registration.
        if (_instance != this) return;
        var mapper = Mapper ?? InputMapper.Of(Loop);
        if (mapper != null)
        {
            mapper.ControllerConnected -= JoystickConnected;
            mapper.ControllerPreDisconnect -= JoystickPreDisconnect;
            mapper.ControllerDisconnected -= JoystickDisconnected;
        }
        // The edit state lives in the fight state and would outlast the screen, so the waiting row
        // and the mode flags are cleared here.
        CloseModifyMode();
        _instance = null;
    }

    /// <summary>
    /// The order matters: stored data is loaded before the rows read their keyboard maps, and the
    /// rows and per-player lists exist before any pad is bound to them.
    /// </summary>
    private void Initialize()
    {
        var mapper = M;
        mapper.UserDataStore.Load();
        DrawPlayerSelector();
        mapper.ControllerConnected += JoystickConnected;
        mapper.ControllerPreDisconnect += JoystickPreDisconnect;
        mapper.ControllerDisconnected += JoystickDisconnected;
        // Both pad buttons start disabled; the refresh in the loop below enables the one for each
        // assigned pad with id 0 or 1.
        SetInteractable(joy1, false);
        SetInteractable(joy2, false);
        foreach (var j in mapper.Joysticks)
        {
            mapper.UserDataStore.LoadControllerData(ControllerType.Joystick, j.Id);
            RefreshJoysticksMappings(ControllerType.Joystick, j.Id);
        }
    }

    /// <summary>Shows player <paramref name="index"/>'s panel, as the lobby does when it opens one.</summary>
    public void OpenPlayerControllerMapping(int index)
    {
        // The unsigned comparison rejects negative indexes as well: -1 becomes 4294967295, which
        // is beyond the array length.
        if ((uint)index < (uint)control_scroll_GUIs.Length) control_scroll_GUIs[index]?.SetActive(true);
    }

    /// <summary>Hides player <paramref name="playerIndex"/>'s panel.</summary>
    public void ClosePlayerControllerMapping(int playerIndex)
    {
        if ((uint)playerIndex < (uint)control_scroll_GUIs.Length) control_scroll_GUIs[playerIndex]?.SetActive(false);
    }

    // ---- drawing ----

    private void DrawPlayerSelector()
    {
        // The lists are filled with Add, so they must start empty for position 0 to mean the first
        // player.
        _player_joystick_bts.Clear();
        _unchanged_actionIds.Clear();
        _walkUsage_mappings.Clear();
        _player_joysticks_assigns.Clear();
        var index = 0;
        // With a single player the lists hold one entry, which is why later loops run to the
        // list's Count and not to 2.
        foreach (var player in M.Players.Take(2))
        {
            _player_joystick_bts.Add(new Dictionary<int, RemapJSButton>());
            _unchanged_actionIds.Add(new List<int>());
            _walkUsage_mappings.Add(new Dictionary<int, int>());
            _player_joysticks_assigns.Add(-1);
            // A player without a keyboard map or a container gets no rows but keeps its list
            // entries, so the next player's index still fits.
            if (KeyboardMap(player) is { } map && player_controller_GUIs[index] is { } container) DrawCategoryActions(player, index, map, container);
            index++;
        }
    }

    // The keyboard map of the last user-assignable category in which the player has one.
    private ControllerMap? KeyboardMap(InputPlayer player)
    {
        var category = M.UserAssignableMapCategories.LastOrDefault(c => player.ContainsMapInCategory(c.Name, ControllerType.Keyboard));
        return category == null ? null : player.FirstMapInCategory(ControllerType.Keyboard, 0, category.Name);
    }

    private void DrawCategoryActions(InputPlayer player, int index, ControllerMap keyboardMap, RectTransform container)
    {
        foreach (var category in M.ActionCategories)
            foreach (var action in category.Actions)
            {
                if (action.Name == HiddenAction) continue;
                var path = resource_prefab_path + action.Name;
                var elements = keyboardMap.ElementMapsWithAction(action.Id);
                // An action gets a single row when it is a button or has fewer than two keys. A
                // button with two keys shows the first; an axis with two keys goes on to get a row
                // for each.
                if (elements.Count < 2 || action.Type == InputActionType.Button)
                {
                    var row = NewRow(container, action.Type, action.DescriptiveName);
                    if (row == null) continue;
                    SetKeyButton(row.modifyButton, player, keyboardMap, action.Id, keyboardMap.FirstButtonElementMapWithAction(action.Id));
                    var js = SetJoystickButton(row.modifyJSButton, player, action.Id);
                    if (action.Type == InputActionType.Button)
                    {
                        if (js != null) _player_joystick_bts[index][action.Id] = js;
                    }
                    else
                    {
                        // Remembers the axis action so that its pad elements can be refused for
                        // button rows.
                        _unchanged_actionIds[index].Add(action.Id);
                    }
                    row.CreateSymbolGUI(path);
                    continue;
                }
                _unchanged_actionIds[index].Add(action.Id);
                foreach (var e in elements)
                {
                    var row = NewRow(container, action.Type, e.ActionDescriptiveName);
                    if (row == null) continue;
                    // Passing this exact element lets a later key change keep its id and its
                    // direction, so the two rows of an axis do not swap or merge.
                    SetKeyButton(row.modifyButton, player, keyboardMap, action.Id, e);
                    SetJoystickButton(row.modifyJSButton, player, action.Id);
                    row.CreateSymbolGUI(path + (e.AxisContribution == Pole.Negative ? "-" : "+"));
                }
            }
    }

    /// <summary>
    /// Returns null without a prefab, and the callers then skip the action. The copied object
    /// carries the row component because the prefab reference is itself that component.
    /// </summary>
    private RemapElementGUI? NewRow(RectTransform container, InputActionType type, string label)
    {
        if (_actionGui_prefab == null) return null;
        var o = SceneObject.Instantiate(_actionGui_prefab.SceneObject, container.SceneObject);
        o.SetActive(true);
        var row = o.GetComponent<RemapElementGUI>()!;
        row.actionType = type;
        if (row.actionDescriptName != null) row.actionDescriptName.Text = label;
        return row;
    }

    private static void SetKeyButton(RemapKeyButton? b, InputPlayer player, ControllerMap map, int actionId, ActionElementMap? element)
    {
        if (b == null) return;
        b.selectedPlayer = player;
        b.keyboardMap = map;
        b.actionId = actionId;
        b.elementMap = element;
        b.RefreshInfo();
    }

    /// <summary>
    /// The pad side starts with no map and cannot be clicked; SetupJoystickRows enables it once a
    /// pad is held. Returns null when the row has no pad button, which keeps it out of the lookup.
    /// </summary>
    private static RemapJSButton? SetJoystickButton(RemapJSButton? b, InputPlayer player, int actionId)
    {
        if (b == null) return null;
        b.selectedPlayer = player;
        b.actionId = actionId;
        b.joystickMap = null;
        b.elementMap = null;
        b.RefreshInfo();
        b.Interactable = false;
        return b;
    }

    // ---- joystick rows ----

    /// <summary>Shows the rows of a joystick for the players that hold it, and its status.</summary>
    public void RefreshJoysticksMappings(ControllerType type, int controllerId)
    {
        var mapper = M;
        // For a pad no player holds, only its button is disabled; rows and recorded assignments
        // are left as they are.
        if (!mapper.IsControllerAssigned(type, controllerId))
        {
            if (controllerId == 1) SetInteractable(joy2, false);
            if (controllerId == 0) SetInteractable(joy1, false);
            return;
        }
        for (var index = 0; index < _player_joysticks_assigns.Count; index++)
        {
            var player = mapper.Players[index];
            if (!player.OwnsController(type, controllerId)) continue;
            _player_joysticks_assigns[index] = controllerId;
            // The player's stored data for this pad is loaded before the map is fetched, so the
            // rows are bound after the load. Without a map in the category the assignment is still
            // recorded, but the rows stay unchanged.
            mapper.UserDataStore.LoadControllerData(player.Id, type, controllerId);
            if (player.FirstMapInCategory(type, controllerId, JoystickCategory) is { } map) SetupJoystickRows(index, map);
            if (controllerId == 0 && joy1_status != null) joy1_status.Text = JoyConnectedText(1, player.Id);
            if (controllerId == 1 && joy2_status != null) joy2_status.Text = JoyConnectedText(2, player.Id);
        }
        if (controllerId == 1) SetInteractable(joy2, true);
        if (controllerId == 0) SetInteractable(joy1, true);
    }

    private void SetupJoystickRows(int index, ControllerMap map)
    {
        // Marks the elements that drive axis actions. If element 3 moves an axis, key 3 is entered
        // here and a press of element 3 is ignored while a row waits.
        foreach (var axisAction in _unchanged_actionIds[index])
            foreach (var e in map.ElementMapsWithAction(axisAction))
                _walkUsage_mappings[index][e.ElementIdentifierId] = axisAction;
        foreach (var (actionId, b) in _player_joystick_bts[index])
        {
            b.joystickMap = map;
            // May be null when the action has no pad element. The row is still made clickable, so
            // that an element can be given to it.
            b.elementMap = map.FirstElementMapWithAction(actionId);
            b.RefreshInfo();
            b.Interactable = true;
        }
    }

    /// <summary>
    /// Empties the rows but not the recorded assignment; callers that drop the pad set that to -1
    /// themselves.
    /// </summary>
    private void CleanJoystickRows(int index)
    {
        if ((uint)index >= (uint)_player_joystick_bts.Count) return;
        foreach (var b in _player_joystick_bts[index].Values)
        {
            b.joystickMap = null;
            b.elementMap = null;
            b.Interactable = false;
            b.RefreshInfo();
        }
    }

    // ---- keyboard editing ----

    public static void OpenModifyMode(RemapKeyButton row)
    {
        // Clearing the pad mode below also ends a pad wait still running, because PollJoystick
        // stops when its row is no longer the current one.
        instance?.Lock(true);
        modifyMode = true;
        modifyMode_JS = false;
        currentModifyBt = row;
        currentModifyJs = null;
    }

    protected override void OnUpdate() => HandleKeyboardInput();

    /// <summary>While a keyboard row waits: the last key down is assigned, Escape assigns nothing; both close editing.</summary>
    public void HandleKeyboardInput()
    {
        if (!modifyMode || currentModifyBt == null) return;
        var keys = M.PollKeyboardForAllKeysDown();
        if (keys.Count == 0) return;
        // The last key in the list decides: A then Escape cancels, while Escape then A assigns A.
        var key = keys[^1];
        if (key != Key.Escape) AssignKey(currentModifyBt, key);
        CloseModifyMode();
    }

    private void AssignKey(RemapKeyButton row, Key key)
    {
        if (row.keyboardMap is not { } map) return;
        // Sending the old element's id replaces it, and its axis contribution is kept, so the
        // negative half of an axis stays negative.
        if (row.elementMap is { } e)
            map.ReplaceOrCreateElementMap(ElementAssignment.ForKey(key, e.ActionId, e.AxisContribution, e.Id));
        else
        {
            map.ReplaceOrCreateElementMap(ElementAssignment.ForKey(key, row.actionId));
            // The row must learn the element just created; otherwise the next change would take
            // this branch again and not replace it.
            row.elementMap = map.FirstButtonElementMapWithAction(row.actionId);
        }
        row.RefreshInfo();
        Save();
    }

    // ---- joystick editing ----

    public static void OpenModifyMode_JS(RemapJSButton row, int playerIndex)
    {
        var screen = instance;
        screen?.Lock(true);
        modifyMode_PlayerIndex = playerIndex;
        modifyMode = false;
        modifyMode_JS = true;
        currentModifyBt = null;
        currentModifyJs = row;
        // Started last, because the routine takes the player index from the state set above and
        // goes on only while the mode and the row match.
        screen?.StartJoystickPoll(row);
    }

    private void StartJoystickPoll(RemapJSButton row)
    {
        // Opening the same row again would pass the old routine's row check, so the old wait is
        // stopped to keep two from running at once.
        _joystickPoll?.Stop();
        _joystickPoll = StartRoutine(PollJoystick(row, modifyMode_PlayerIndex));
    }

    private IEnumerator PollJoystick(RemapJSButton row, int playerIndex)
    {
        // Skips one step, so the pad press that opened this wait is not read at once as the new
        // element.
        yield return null;
        while (true)
        {
            // Closed (or handed to another row) in the meantime: this wait assigns nothing.
            if (!modifyMode_JS || currentModifyJs != row) yield break;
            // The tests run in this order so that neither a bad index nor the -1 of a missing pad
            // reaches a lookup. A failed test just waits on, and the assignment is read afresh
            // each round, so a pad bound during the wait is used.
            if ((uint)playerIndex < (uint)_player_joysticks_assigns.Count && _player_joysticks_assigns[playerIndex] is var joy and >= 0
                && M.PollJoystickForFirstElementDown(joy) is { } polled
                && !_walkUsage_mappings[playerIndex].ContainsKey(polled.ElementIdentifierId))
            {
                AssignJoystickElement(row, playerIndex, polled);
                CloseModifyMode();
                yield break;
            }
            yield return null;
        }
    }

    private void AssignJoystickElement(RemapJSButton row, int playerIndex, ElementPoll polled)
    {
        if (row.joystickMap is not { } map) return;
        // An element polled on its negative pole is stored inverted. A replaced element keeps its
        // axis range and id, while a new one gets the full range.
        var inverted = polled.AxisPole == Pole.Negative;
        if (row.elementMap is { } e)
            map.ReplaceOrCreateElementMap(new ElementAssignment(e.ActionId, polled.ElementType, polled.ElementIdentifierId, polled.AxisPole, e.AxisRange, inverted, e.Id));
        else
        {
            map.ReplaceOrCreateElementMap(new ElementAssignment(row.actionId, polled.ElementType, polled.ElementIdentifierId, polled.AxisPole, AxisRange.Full, inverted));
            row.elementMap = map.FirstElementMapWithAction(row.actionId);
        }
        M.UserDataStore.SaveControllerData(modifyMode_PlayerIndex, ControllerType.Joystick, polled.ControllerId);
        row.RefreshInfo();
        Save();
    }

    // ---- delete and close ----

    /// <summary>Removes the edited row's element (for a keyboard row, every key of its action) and closes editing.</summary>
    public void ToElementDeletion()
    {
        if (modifyMode && currentModifyBt is { } key)
        {
            // A row that shows no key deletes nothing, yet the edit is still closed below.
            if (key.elementMap != null && key.keyboardMap is { } map)
            {
                map.DeleteButtonElementMapsWithAction(key.actionId);
                key.elementMap = null;
                key.RefreshInfo();
                // Deletion goes by action: on an axis with a row for each direction, deleting from
                // one row takes both keys, so the other row must be cleared too.
                ForgetDeletedKeys(map);
            }
        }
        else if (modifyMode_JS && currentModifyJs is { } js)
        {
            if (js.elementMap is { } e && js.joystickMap is { } map)
            {
                map.DeleteElementMap(e.Id);
                js.elementMap = null;
                js.RefreshInfo();
            }
        }
        else
        {
            // With no edit open there is nothing to save, and the recorded closing frame stays
            // untouched.
            return;
        }
        Save();
        CloseModifyMode();
    }

    // The other row of a split axis shows a key the deletion took too: it shows none.
    private void ForgetDeletedKeys(ControllerMap map)
    {
        foreach (var container in player_controller_GUIs)
        {
            if (container == null) continue;
            foreach (var b in container.SceneObject.GetComponentsInChildren<RemapKeyButton>(includeInactive: true))
            {
                // A row is stale when looking up its element's id in the map no longer gives that
                // same element. Rows of other maps and rows without a key are passed over.
                if (b.keyboardMap != map || b.elementMap == null || map.ElementMap(b.elementMap.Id) == b.elementMap) continue;
                b.elementMap = null;
                b.RefreshInfo();
            }
        }
    }

    /// <summary>
    /// Ends either kind of edit and can be called when none is open. The pad routine is not stopped
    /// here; it sees the cleared mode at its next check and ends.
    /// </summary>
    public static void CloseModifyMode()
    {
        var screen = instance;
        screen?.Lock(false);
        // Recorded only when there is a live screen, since the frame count comes from that
        // screen's loop.
        if (screen != null) ClosedAtFrame = screen.Loop.Clock.FrameCount;
        modifyMode = false;
        modifyMode_JS = false;
        currentModifyBt = null;
        currentModifyJs = null;
    }

    private void Lock(bool editing)
    {
        _hintObject?.SetActive(editing);
        if (_canvasGroup != null) _canvasGroup.Interactable = !editing;
    }

    private void Save() => M.UserDataStore.Save();

    // ---- restoring defaults ----

    /// <summary>Gives the player the default keyboard and pad maps back, saves them and refreshes its rows.</summary>
    public void RestorePlayer_Controllers(int playerId)
    {
        var mapper = M;
        // An unknown id or the system player is ignored.
        if (mapper.GetPlayer(playerId) is not { IsSystem: false } player) return;
        if (player.HasKeyboard) player.LoadDefaultMaps(ControllerType.Keyboard);
        if (player.JoystickCount > 0) player.LoadDefaultMaps(ControllerType.Joystick);
        // Saved before the pad rows are refreshed, because that refresh loads the pad's data from
        // the store again and could otherwise bring back the replaced maps. A player beyond the
        // first two is saved as well, though it has no rows.
        Save();
        var index = IndexOf(player);
        if (index < 0) return;
        RefreshKeyboardRows(player, index);
        if (_player_joysticks_assigns[index] >= 0) RefreshJoysticksMappings(ControllerType.Joystick, _player_joysticks_assigns[index]);
    }

    private void RefreshKeyboardRows(InputPlayer player, int index)
    {
        if (KeyboardMap(player) is not { } map) return;
        // The rows are collected once and kept, which holds as long as none are added or removed
        // after drawing. Hidden rows are included because the panel may be closed.
        if (_record_keyboard_guis[index] == null && player_controller_GUIs[index] is { } container)
        {
            _record_keyboard_guis[index] = container.SceneObject.GetComponentsInChildren<RemapElementGUI>(includeInactive: true).ToArray();
            _record_keyboard_bts[index] = _record_keyboard_guis[index]!.Select(r => r.modifyButton).OfType<RemapKeyButton>().ToArray();
        }
        var rows = _record_keyboard_guis[index] ?? [];
        var buttons = _record_keyboard_bts[index] ?? [];
        for (var i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            var elements = map.ElementMapsWithAction(b.actionId);
            // An axis with several keys was drawn as neighbouring rows, so its elements are dealt
            // out to consecutive buttons, stopping at the last button.
            if (elements.Count >= 2 && i < rows.Length && rows[i].actionType == InputActionType.Axis)
            {
                // The elements go in order to this row and the ones after it.
                var j = 0;
                for (; j < elements.Count && i + j < buttons.Length; j++)
                {
                    buttons[i + j].keyboardMap = map;
                    buttons[i + j].elementMap = elements[j];
                    buttons[i + j].RefreshInfo();
                }
                // Skips the rows just filled. With two elements at i = 0, j ends at 2, i becomes
                // 1, and the loop's own increment moves on to row 2.
                i += j - 1;
                continue;
            }
            b.keyboardMap = map;
            b.elementMap = map.FirstButtonElementMapWithAction(b.actionId);
            b.RefreshInfo();
        }
    }

    // ---- moving a pad ----

    /// <summary>Moves the connected pad at position <paramref name="joy"/> from player 1 to player 2 or back.</summary>
    public void SwitchJoystickToOtherPlayer(int joy)
    {
        // The argument is a position in the mapper's joystick list, not a controller id; the
        // refresh at the end uses the joystick's own id.
        var mapper = M;
        if ((uint)joy >= (uint)mapper.JoystickCount || mapper.Players.Count < 2) return;
        var joystick = mapper.Joysticks[joy];
        InputPlayer p0 = mapper.Players[0], p1 = mapper.Players[1];
        if (p0.Joysticks.Contains(joystick))
        {
            // The old owner's rows are emptied and its assignment dropped before the pad moves.
            // The new owner's side is filled by the refresh below, which finds the holder from the
            // mapper.
            CleanJoystickRows(0);
            _player_joysticks_assigns[0] = -1;
            mapper.AssignJoystick(p1, joystick);
        }
        else if (p1.Joysticks.Contains(joystick))
        {
            CleanJoystickRows(1);
            _player_joysticks_assigns[1] = -1;
            mapper.AssignJoystick(p0, joystick);
        }
        else
        {
            // A pad that neither of the two players holds is not moved.
            return;
        }
        RefreshJoysticksMappings(ControllerType.Joystick, joystick.Id);
    }

    // ---- connection events ----

    private void JoystickConnected(ControllerStatus status)
    {
        if (status.Type != ControllerType.Joystick) return;
        M.UserDataStore.LoadControllerData(status.Type, status.ControllerId);
        RefreshJoysticksMappings(status.Type, status.ControllerId);
    }

    private void JoystickPreDisconnect(ControllerStatus status)
    {
        if (status.Type != ControllerType.Joystick) return;
        // Closes an edit that was waiting on the departing pad, so its row does not stay locked
        // waiting for an element.
        if (modifyMode_JS && (uint)modifyMode_PlayerIndex < (uint)_player_joysticks_assigns.Count
            && _player_joysticks_assigns[modifyMode_PlayerIndex] == status.ControllerId)
            CloseModifyMode();
        var index = _player_joysticks_assigns.IndexOf(status.ControllerId);
        if (index < 0) return;
        // Saved before the rows are emptied. The assignment is left in place because
        // JoystickDisconnected still needs it to find the player.
        M.UserDataStore.SaveControllerData(M.Players[index].Id, status.Type, status.ControllerId);
        CleanJoystickRows(index);
    }

    private void JoystickDisconnected(ControllerStatus status)
    {
        if (status.Type != ControllerType.Joystick) return;
        var index = _player_joysticks_assigns.IndexOf(status.ControllerId);
        // The assignment ends here, after the earlier event has saved the maps and emptied the
        // rows.
        if (index >= 0) _player_joysticks_assigns[index] = -1;
        if (status.ControllerId == 0 && joy1_status != null) joy1_status.Text = JoyMissingText(1);
        if (status.ControllerId == 1 && joy2_status != null) joy2_status.Text = JoyMissingText(2);
    }

    /// <summary>Drops the assignments the mapper no longer holds and refreshes every pad's rows when any went.</summary>
    public void CheckJoystickIdentification()
    {
        var mapper = M;
        var failed = false;
        for (var index = 0; index < _player_joysticks_assigns.Count; index++)
        {
            var joy = _player_joysticks_assigns[index];
            // A negative entry has nothing to check. Otherwise the recorded pad must still belong
            // to this player in the mapper, or the entry is dropped.
            if (joy < 0 || mapper.IsControllerAssignedToPlayer(ControllerType.Joystick, joy, mapper.Players[index].Id)) continue;
            _player_joysticks_assigns[index] = -1;
            CleanJoystickRows(index);
            failed = true;
        }
        if (!failed) return;
        // Every pad is refreshed, not just the dropped one, because a pad one player lost may now
        // be held by the other.
        foreach (var j in mapper.Joysticks) RefreshJoysticksMappings(ControllerType.Joystick, j.Id);
    }

    /// <summary>
    /// Gives -1 for a player outside the first two, who has no panel or list entries here.
    /// </summary>
    private int IndexOf(InputPlayer player)
    {
        var players = M.Players;
        for (var i = 0; i < Math.Min(2, players.Count); i++)
            if (players[i] == player) return i;
        return -1;
    }

    private static void SetInteractable(Button? b, bool on)
    {
        if (b != null) b.Interactable = on;
    }
}
