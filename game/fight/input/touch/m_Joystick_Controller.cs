using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.Input.Touch;

/// <summary>
/// Presents the touch controls to the input mapper as one custom controller: two axes per
/// virtual stick (X then Y) and ten buttons (the three skill buttons, two further buttons, the
/// four swipes and the tap of the swipe panel). The values are taken at each input-source update,
/// which also runs one recognition step of the swipe panel.
/// </summary>
public sealed class m_Joystick_Controller : Component
{
    /// <summary>The input-mapper player that owns the custom controller.</summary>
    public int PlayerId;

    /// <summary>The custom controller's tag.</summary>
    public string controllerTag = "";

    public CustomController? controller;

    public BFI_Joystick[] _joysticks = [];

    /// <summary>The three skill buttons.</summary>
    public BFI_Button?[] _abButtons = new BFI_Button?[3];

    public BFI_Button? _L1Button, _L2Button;

    public float[] _joyValueX = [], _joyValueY = [];

    public bool initialized;

    /// <summary>The swipe panel (may be empty).</summary>
    public BFI_FingerGesture? _touchPanel;

    /// <summary>The mapper; null uses the one installed on the loop.</summary>
    public InputMapper? Mapper { get; set; }

    private InputMapper? _subscribed;

    protected override void OnStart() => Initialize();

    public void Initialize()
    {
        if (string.IsNullOrEmpty(controllerTag) || initialized) return;
        var mapper = Mapper ?? InputMapper.Of(Loop);
        if (mapper == null)
        {
            Log.Error("the touch controls have no input mapper to feed");
            return;
        }
        mapper.InputSourceUpdate += OnInputSourceUpdate;
        _subscribed = mapper;
        controller = mapper.GetPlayer(PlayerId)?.FindCustomController(controllerTag);
        if (controller == null)
        {
            Log.Error($"A matching controller was not found for tag \"{controllerTag}\"");
            return;
        }
        _joysticks = SceneObject.GetComponentsInChildren<BFI_Joystick>(includeInactive: true).ToArray();
        _joyValueX = new float[_joysticks.Length];
        _joyValueY = new float[_joysticks.Length];
        controller.SetAxisValueCallback(GetAxisValueCallback);
        controller.SetButtonValueCallback(GetButtonValueCallback);
        initialized = true;
    }

    // The mapper outlives the fight scene: a destroyed panel stops feeding it.
    protected override void OnDestroyed()
    {
        if (_subscribed != null) _subscribed.InputSourceUpdate -= OnInputSourceUpdate;
        if (initialized && controller != null)
        {
            controller.SetAxisValueCallback(null);
            controller.SetButtonValueCallback(null);
        }
        initialized = false;
    }

    public void OnInputSourceUpdate()
    {
        if (!initialized) return;
        GetSourceAxisValues();
        _touchPanel?.RecogonizeTouchInput();
    }

    /// <summary>Copies every stick's value.</summary>
    public void GetSourceAxisValues()
    {
        for (var i = 0; i < _joysticks.Length; i++)
        {
            var p = _joysticks[i].position;
            _joyValueX[i] = p.X;
            _joyValueY[i] = p.Y;
        }
    }

    /// <summary>Axis element i: stick i / 2, its Y for odd i, its X for even i; 0 beyond the sticks.</summary>
    public float GetAxisValueCallback(int index)
    {
        var stick = index / 2;
        if (index < 0 || stick >= _joyValueX.Length) return 0f;
        return index % 2 == 1 ? _joyValueY[stick] : _joyValueX[stick];
    }

    /// <summary>Button element i as in the controller's layout; false beyond 9 and for the gestures without a swipe panel.</summary>
    public bool GetButtonValueCallback(int index) => index switch
    {
        >= 0 and <= 2 => index < _abButtons.Length && _abButtons[index] is { bIfPressed: true },
        3 => _L1Button is { bIfPressed: true },
        4 => _L2Button is { bIfPressed: true },
        5 => _touchPanel is { BOOL_Swipe_Up: true },
        6 => _touchPanel is { BOOL_Swipe_Down: true },
        7 => _touchPanel is { BOOL_Swipe_Left: true },
        8 => _touchPanel is { BOOL_Swipe_Right: true },
        9 => _touchPanel is { BOOL_Tap: true },
        _ => false,
    };
}
