namespace Brackenfall.Engine;

/// <summary>Which way an element pushes an axis action.</summary>
public enum Pole
{
    Positive,
    Negative,
}

/// <summary>Which part of an axis element an element map reads.</summary>
public enum AxisRange
{
    Full,
    Positive,
    Negative,
}

/// <summary>
/// A wish to map one controller element to an action: replaces the element map with
/// <see cref="ElementMapId"/> when the map holds it, else adds a new one.
/// </summary>
public readonly record struct ElementAssignment(
    int ActionId,
    ControllerElementType ElementType,
    int ElementIdentifierId,
    Pole AxisContribution = Pole.Positive,
    AxisRange AxisRange = AxisRange.Full,
    bool Invert = false,
    int ElementMapId = -1)
{
    /// <summary>A keyboard key for an action.</summary>
    public static ElementAssignment ForKey(Key key, int actionId, Pole contribution = Pole.Positive, int elementMapId = -1) =>
        new(actionId, ControllerElementType.Button, (int)key, contribution, AxisRange.Full, false, elementMapId);
}

/// <summary>
/// One controller element mapped to one action. A button element gives 1 while it is down (its
/// contribution's sign for an axis action); an axis element gives its value over its range
/// (the part of a split range as 0 to 1), negated when inverted.
/// </summary>
public sealed class ActionElementMap
{
    internal ActionElementMap(ControllerMap map, int id, InputAction action, ControllerElement element, Pole contribution, AxisRange range, bool invert)
    {
        Map = map;
        Id = id;
        Action = action;
        Element = element;
        AxisContribution = contribution;
        AxisRange = range;
        Invert = invert;
    }

    public ControllerMap Map { get; }

    /// <summary>Unique within its map, kept when the element is replaced.</summary>
    public int Id { get; }

    public InputAction Action { get; internal set; }
    public ControllerElement Element { get; internal set; }
    public Pole AxisContribution { get; internal set; }
    public AxisRange AxisRange { get; internal set; }
    public bool Invert { get; internal set; }

    public int ActionId => Action.Id;
    public string ActionDescriptiveName => Action.DescriptiveName;
    public int ElementIdentifierId => Element.Id;
    public string ElementIdentifierName => Element.Name;
    public ControllerElementType ElementType => Element.Type;

    /// <summary>The key of a keyboard element, else <see cref="Key.None"/>.</summary>
    public Key KeyCode => Map.ControllerType == ControllerType.Keyboard ? (Key)Element.Id : Key.None;

    /// <summary>How strongly the element is pushed this frame (0 to 1 for buttons and split ranges).</summary>
    internal float Activation(Controller controller)
    {
        var raw = controller.Value(Element.Id);
        var v = Element.Type == ControllerElementType.Button ? raw : AxisRange switch
        {
            AxisRange.Positive => Math.Max(raw, 0f),
            AxisRange.Negative => Math.Max(-raw, 0f),
            _ => raw,
        };
        return Invert ? -v : v;
    }

    /// <summary>What the element adds to an axis action this frame.</summary>
    internal float AxisValue(Controller controller)
    {
        var v = Activation(controller);
        var signed = Element.Type == ControllerElementType.Button || AxisRange != AxisRange.Full;
        return signed && AxisContribution == Pole.Negative ? -v : v;
    }
}

/// <summary>
/// One player's map of one controller in one map category: the element maps that turn the
/// controller's elements into actions.
/// </summary>
public sealed class ControllerMap
{
    private readonly List<ActionElementMap> _elements = new();
    private readonly Func<int, InputAction?> _action;
    private int _nextElementMapId;

    internal ControllerMap(int id, Controller controller, InputMapCategory category, Func<int, InputAction?> action)
    {
        Id = id;
        Controller = controller;
        Category = category;
        _action = action;
    }

    public int Id { get; }

    /// <summary>The controller the map reads (for a game pad, the pad it was made for).</summary>
    public Controller Controller { get; }

    public ControllerType ControllerType => Controller.Type;
    public int ControllerId => Controller.Id;
    public InputMapCategory Category { get; }
    public int CategoryId => Category.Id;
    public string CategoryName => Category.Name;
    public bool Enabled { get; set; } = true;

    public IReadOnlyList<ActionElementMap> ElementMaps => _elements;

    public List<ActionElementMap> ElementMapsWithAction(int actionId) => _elements.Where(e => e.ActionId == actionId).ToList();

    public bool ContainsAction(int actionId) => _elements.Exists(e => e.ActionId == actionId);

    public ActionElementMap? FirstElementMapWithAction(int actionId) => _elements.Find(e => e.ActionId == actionId);

    public ActionElementMap? FirstButtonElementMapWithAction(int actionId) =>
        _elements.Find(e => e.ActionId == actionId && e.ElementType == ControllerElementType.Button);

    public ActionElementMap? ElementMap(int elementMapId) => _elements.Find(e => e.Id == elementMapId);

    /// <summary>
    /// Replaces the element map the assignment names (keeping its id) or, when the map has none
    /// with that id, adds one. Returns the element map, or null when the action or the element is
    /// unknown or the element's type is not the assignment's.
    /// </summary>
    public ActionElementMap? ReplaceOrCreateElementMap(ElementAssignment assignment)
    {
        var action = _action(assignment.ActionId);
        var element = Controller.Element(assignment.ElementIdentifierId);
        if (action == null || element == null || element.Type != assignment.ElementType) return null;
        var existing = assignment.ElementMapId >= 0 ? ElementMap(assignment.ElementMapId) : null;
        if (existing == null)
        {
            var id = assignment.ElementMapId >= 0 ? assignment.ElementMapId : _nextElementMapId;
            existing = new ActionElementMap(this, id, action, element, assignment.AxisContribution, assignment.AxisRange, assignment.Invert);
            _nextElementMapId = Math.Max(_nextElementMapId, id + 1);
            _elements.Add(existing);
            return existing;
        }
        existing.Action = action;
        existing.Element = element;
        existing.AxisContribution = assignment.AxisContribution;
        existing.AxisRange = assignment.AxisRange;
        existing.Invert = assignment.Invert;
        return existing;
    }

    /// <summary>Removes the element maps of button elements with the action; returns how many went.</summary>
    public int DeleteButtonElementMapsWithAction(int actionId) =>
        _elements.RemoveAll(e => e.ActionId == actionId && e.ElementType == ControllerElementType.Button);

    public bool DeleteElementMap(int elementMapId) => _elements.RemoveAll(e => e.Id == elementMapId) > 0;

    public void ClearElementMaps() => _elements.Clear();
}
