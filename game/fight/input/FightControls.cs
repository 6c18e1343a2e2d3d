using System.Text;
using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.Input;

/// <summary>
/// The fight's input-mapper configuration: two players (ids 0 and 1), the fight actions, the
/// map category "Default", and the default maps: player 1 on the keyboard's left block, player 2
/// on the arrows and the number pad, one map for every game pad, and player 1's touch controls.
/// </summary>
public static class FightControls
{
    public const string Walk = "Walk", Jump = "Jump", Poke = "Poke", Poke2 = "Poke2", SkillA = "SkillA", SkillB = "SkillB", SkillC = "SkillC",
        EX = "EX", EX2 = "EX2", Super = "Super", Super2 = "Super2", UpMove = "UpMove", DownMove = "DownMove", LeftMove = "LeftMove",
        RightMove = "RightMove", Modifier = "Modifier";

    /// <summary>The map category every default map lives in.</summary>
    public const string DefaultCategory = "Default";

    public const int Player1 = 0, Player2 = 1;

    /// <summary>The touch controls' custom controller, owned by player 1.</summary>
    public const string TouchControllerTag = "TouchControls";

    /// <summary>Two axes per stick (X then Y) and ten buttons, in the order the touch panel feeds them.</summary>
    public static readonly CustomControllerDefinition TouchController = new(TouchControllerTag, "Touch controls", Player1,
        ["Stick X", "Stick Y"],
        ["Skill A button", "Skill B button", "Skill C button", "Spec button", "Super button", "Swipe up", "Swipe down", "Swipe left", "Swipe right", "Tap"]);

    private static readonly (string Name, InputActionType Type, string Descriptive)[] Actions =
    [
        (Walk, InputActionType.Axis, "Walk"),
        (Jump, InputActionType.Axis, "Jump"),
        (Poke, InputActionType.Button, "Tap attack"),
        (Poke2, InputActionType.Button, "Tap attack (second)"),
        (SkillA, InputActionType.Button, "Skill A"),
        (SkillB, InputActionType.Button, "Skill B"),
        (SkillC, InputActionType.Button, "Skill C"),
        (EX, InputActionType.Button, "Spec"),
        (EX2, InputActionType.Button, "Spec (second)"),
        (Super, InputActionType.Button, "Super"),
        (Super2, InputActionType.Button, "Super (second)"),
        (UpMove, InputActionType.Button, "Swipe up"),
        (DownMove, InputActionType.Button, "Swipe down"),
        (LeftMove, InputActionType.Button, "Swipe left"),
        (RightMove, InputActionType.Button, "Swipe right"),
        (Modifier, InputActionType.Button, "Modifier (the swipes give the skills)"),
    ];

    /// <summary>A fresh configuration (callers may add to it before handing it to a mapper).</summary>
    public static InputConfiguration Create() => new InputConfiguration()
        .AddPlayer(Player1, "Player 1")
        .AddPlayer(Player2, "Player 2")
        .AddActionCategory("Fight", Actions)
        .AddMapCategory(DefaultCategory)
        .AddDefaultMap(Keyboard(Player1, left: "A", right: "D", up: "W", poke: "Space", swipeUp: "I", swipeDown: "K", swipeLeft: "J", swipeRight: "L",
            skillA: "U", skillB: "O", skillC: "P", ex: "E", super: "Q", modifier: "LeftShift"))
        .AddDefaultMap(Keyboard(Player2, left: "Left", right: "Right", up: "Up", poke: "NumPad0", swipeUp: "NumPad8", swipeDown: "NumPad5",
            swipeLeft: "NumPad4", swipeRight: "NumPad6", skillA: "NumPad1", skillB: "NumPad2", skillC: "NumPad3", ex: "NumPad9", super: "NumPad7",
            modifier: "RightControl"))
        .AddDefaultMap(new DefaultMap(ControllerType.Joystick, DefaultCategory,
        [
            new(Walk, "LeftStickX"),
            new(Walk, "DPadLeft", Pole.Negative),
            new(Walk, "DPadRight"),
            new(Jump, "LeftStickY"),
            new(Jump, "DPadUp"),
            new(Poke, "RightShoulder"),
            new(UpMove, "Y"),
            new(DownMove, "A"),
            new(LeftMove, "X"),
            new(RightMove, "B"),
            new(EX, "LeftShoulder"),
            new(Super, "RightTrigger", Range: AxisRange.Positive),
            new(Modifier, "LeftTrigger", Range: AxisRange.Positive),
        ]))
        .AddCustomController(TouchController)
        .AddDefaultMap(new DefaultMap(ControllerType.Custom, DefaultCategory,
        [
            new(Walk, "Axis0"),
            new(Jump, "Axis1"),
            new(SkillA, "Button0"),
            new(SkillB, "Button1"),
            new(SkillC, "Button2"),
            new(EX2, "Button3"),
            new(Super2, "Button4"),
            new(UpMove, "Button5"),
            new(DownMove, "Button6"),
            new(LeftMove, "Button7"),
            new(RightMove, "Button8"),
            new(Poke2, "Button9"),
        ], Tag: TouchControllerTag));

    /// <summary>The window's mapper: installed on the loop with this configuration the first time.</summary>
    public static InputMapper Install(EngineLoop loop) => InputMapper.Install(loop, Create());

    private static DefaultMap Keyboard(int player, string left, string right, string up, string poke, string swipeUp, string swipeDown,
        string swipeLeft, string swipeRight, string skillA, string skillB, string skillC, string ex, string super, string modifier) =>
        new(ControllerType.Keyboard, DefaultCategory,
        [
            new(Walk, left, Pole.Negative),
            new(Walk, right),
            new(Jump, up),
            new(Poke, poke),
            new(UpMove, swipeUp),
            new(DownMove, swipeDown),
            new(LeftMove, swipeLeft),
            new(RightMove, swipeRight),
            new(SkillA, skillA),
            new(SkillB, skillB),
            new(SkillC, skillC),
            new(EX, ex),
            new(Super, super),
            new(Modifier, modifier),
        ], player);

    /// <summary>
    /// The README's key table, read from a mapper's current maps of both players' keyboards and
    /// of a game pad: one row per action that has an element, in action order.
    /// </summary>
    public static string KeyTable(InputMapper mapper)
    {
        ArgumentNullException.ThrowIfNull(mapper);
        var pad = mapper.Configuration.DefaultMapsFor(Player1, ControllerType.Joystick).FirstOrDefault();
        var sb = new StringBuilder();
        sb.Append("| action | player 1 | player 2 | game pad |\n| --- | --- | --- | --- |\n");
        foreach (var action in mapper.Actions)
        {
            var cells = new[]
            {
                Cell(action, KeyboardElements(mapper, Player1, action)),
                Cell(action, KeyboardElements(mapper, Player2, action)),
                Cell(action, (pad?.Elements ?? []).Where(e => e.Action == action.Name).Select(PadElement)),
            };
            if (cells.All(c => c.Length == 0)) continue;
            sb.Append("| ").Append(action.DescriptiveName).Append(" | ").Append(string.Join(" | ", cells)).Append(" |\n");
        }
        return sb.ToString();
    }

    /// <summary>The first key of <paramref name="action"/> in a player's current keyboard map ("" when it has none), as the HUD labels its icons.</summary>
    public static string KeyName(InputMapper mapper, int player, string action)
    {
        ArgumentNullException.ThrowIfNull(mapper);
        var found = mapper.Actions.FirstOrDefault(a => a.Name == action);
        return found == null ? "" : KeyboardElements(mapper, player, found).Select(e => e.Name).FirstOrDefault() ?? "";
    }

    private static IEnumerable<(string Name, Pole Contribution, bool IsButton)> KeyboardElements(InputMapper mapper, int player, InputAction action) =>
        mapper.GetPlayer(player)?.FirstMapInCategory(ControllerType.Keyboard, 0, DefaultCategory)?.ElementMapsWithAction(action.Id)
            .Select(e => (e.ElementIdentifierName, e.AxisContribution, true)) ?? [];

    private static (string Name, Pole Contribution, bool IsButton) PadElement(DefaultElement e)
    {
        var element = Joystick.LayoutElement(e.Element);
        return (element?.Name ?? e.Element, e.Contribution, element?.Type != ControllerElementType.Axis);
    }

    // A button of an axis action says which way it pushes.
    private static string Cell(InputAction action, IEnumerable<(string Name, Pole Contribution, bool IsButton)> elements) =>
        string.Join(", ", elements.Select(e =>
        {
            if (action.Type != InputActionType.Axis || !e.IsButton) return e.Name;
            var way = (action.Name, e.Contribution) switch
            {
                (Walk, Pole.Negative) => "left",
                (Walk, _) => "right",
                (_, Pole.Negative) => "down",
                _ => "up",
            };
            return $"{e.Name} ({way})";
        }));
}
