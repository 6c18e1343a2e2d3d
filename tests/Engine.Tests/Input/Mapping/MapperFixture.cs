using System.Numerics;

namespace Brackenfall.Engine.Tests.Input.Mapping;

/// <summary>
/// A mapper over a small configuration: an axis "Move" and buttons "Hit" and "Block"; player 0
/// on A/D/J, player 1 on the arrows and K; pads move on the left stick and the d-pad, hit on X
/// and block on the right trigger; a custom controller "touch" of player 0 with one axis and
/// one button. Its user data lives in a temporary folder, removed afterwards.
/// </summary>
internal sealed class MapperFixture : IDisposable
{
    public const string Move = "Move", Hit = "Hit", Block = "Block", Default = "Default";

    public MapperFixture(string? folder = null)
    {
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "brackenfall-input-tests", Guid.NewGuid().ToString("N"));
        Mapper = new InputMapper(State, Configuration(), FilePath);
    }

    public string Folder { get; }
    public string FilePath => Path.Combine(Folder, "maps.json");
    public InputState State { get; } = new();
    public InputMapper Mapper { get; private set; }
    public InputPlayer P0 => Mapper.GetPlayer(0)!;
    public InputPlayer P1 => Mapper.GetPlayer(1)!;

    /// <summary>A new mapper over the same folder and devices, as on the next start of the program.</summary>
    public InputMapper Restart() => Mapper = new InputMapper(State, Configuration(), FilePath);

    public static InputConfiguration Configuration() => new InputConfiguration()
        .AddPlayer(0, "One")
        .AddPlayer(1, "Two")
        .AddActionCategory("Play", (Move, InputActionType.Axis, "Move"), (Hit, InputActionType.Button, "Hit"), (Block, InputActionType.Button, "Block"))
        .AddMapCategory(Default)
        .AddCustomController(new CustomControllerDefinition("touch", "Touch", 0, ["Stick X"], ["Button"]))
        .AddDefaultMap(new DefaultMap(ControllerType.Keyboard, Default, [new(Move, "A", Pole.Negative), new(Move, "D"), new(Hit, "J")], 0))
        .AddDefaultMap(new DefaultMap(ControllerType.Keyboard, Default, [new(Move, "Left", Pole.Negative), new(Move, "Right"), new(Hit, "K")], 1))
        .AddDefaultMap(new DefaultMap(ControllerType.Joystick, Default,
            [new(Move, "LeftStickX"), new(Move, "DPadLeft", Pole.Negative), new(Move, "DPadRight"), new(Hit, "X"), new(Block, "RightTrigger", Range: AxisRange.Positive)]))
        .AddDefaultMap(new DefaultMap(ControllerType.Custom, Default, [new(Move, "Axis0"), new(Hit, "Button0")], Tag: "touch"));

    /// <summary>Sets the keys down and refreshes.</summary>
    public void Keys(params Key[] down)
    {
        State.SetKeys(down);
        Mapper.Update();
    }

    /// <summary>Plugs in (or updates) a pad and refreshes.</summary>
    public void Pad(int slot, PadButtons buttons = PadButtons.None, float stickX = 0f, float stickY = 0f, float rightTrigger = 0f)
    {
        State.SetPad(slot, new PadState(true, buttons, new Vector2(stickX, stickY), Vector2.Zero, 0f, rightTrigger));
        Mapper.Update();
    }

    public void Unplug(int slot)
    {
        State.SetPad(slot, default);
        Mapper.Update();
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
