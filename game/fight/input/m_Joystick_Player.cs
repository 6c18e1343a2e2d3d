using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.Input;

/// <summary>
/// One local player's fight flags, read from the named actions of one input-mapper player at
/// each fixed step. The flags stay frozen from a refresh until <see cref="LocalInput"/> has packed
/// them (the <see cref="polled"/> handshake), so a press that lasted one fixed step still reaches
/// the fight.
/// </summary>
public sealed class m_Joystick_Player : Component
{
    /// <summary>LocalInput has packed the flags since the last refresh; true at first so the first fixed step refreshes.</summary>
    public bool polled = true;

    /// <summary>The input-mapper player whose actions are read.</summary>
    public int playerId;

    /// <summary>"Jump" must exceed this to jump.</summary>
    public float verticalSensitive = 0.1f;

    /// <summary>Dead zone of "Walk" while a jump is being made.</summary>
    public float jumpHorizontalSensitive = 0.5f;

    private InputPlayer? _player;

    /// <summary>The mapper to read; null uses the one installed on the loop.</summary>
    public InputMapper? Mapper { get; set; }

    public bool _BTN_LEFT { get; set; }
    public bool _BTN_RIGHT { get; set; }
    public bool _BTN_JUMP { get; set; }
    public bool _BTN_SKILL_A { get; set; }
    public bool _BTN_SKILL_B { get; set; }
    public bool _BTN_SKILL_C { get; set; }
    public bool _BTN_SKILL_EX { get; set; }
    public bool _BTN_SKILL_SUPER { get; set; }
    public bool _BTN_FINGER_UP { get; set; }
    public bool _BTN_FINGER_DOWN { get; set; }
    public bool _BTN_FINGER_LEFT { get; set; }
    public bool _BTN_FINGER_RIGHT { get; set; }
    public bool _BTN_FINGER_NORMAL { get; set; }
    public bool _BTN_MODIFIER { get; set; }

    /// <summary>The flags the on-screen stick's direction marks show.</summary>
    public bool _catch_left_status => _BTN_LEFT;
    public bool _catch_right_status => _BTN_RIGHT;
    public bool _catch_top_status => _BTN_JUMP;

    /// <summary>The input-mapper player with id <see cref="playerId"/>, looked up once.</summary>
    public InputPlayer? player => _player ??= MapperInUse?.GetPlayer(playerId);

    private InputMapper? MapperInUse => Mapper ?? (IsAlive(this) ? InputMapper.Of(Loop) : null);

    protected override void OnFixedUpdate() => Refresh();

    /// <summary>Reads the actions into the flags, unless the last ones are still waiting to be packed.</summary>
    public void Refresh()
    {
        var mapper = MapperInUse;
        if (mapper is not { IsReady: true } || player is not { } p) return;
        var walk = p.GetAxis(FightControls.Walk);
        var jump = p.GetAxis(FightControls.Jump);
        if (!polled) return;
        polled = false;

        _BTN_FINGER_NORMAL = p.GetButton(FightControls.Poke) || p.GetButton(FightControls.Poke2);
        float deadZone;
        if (jump > verticalSensitive && !_BTN_FINGER_NORMAL)
        {
            _BTN_JUMP = true;
            deadZone = jumpHorizontalSensitive;
        }
        else
        {
            _BTN_JUMP = false;
            deadZone = 0f;
        }
        _BTN_LEFT = walk < -deadZone;
        _BTN_RIGHT = walk > deadZone;

        _BTN_SKILL_A = p.GetButton(FightControls.SkillA);
        _BTN_SKILL_B = p.GetButton(FightControls.SkillB);
        _BTN_SKILL_C = p.GetButton(FightControls.SkillC);
        _BTN_SKILL_EX = p.GetButton(FightControls.EX) || p.GetButton(FightControls.EX2);
        _BTN_SKILL_SUPER = p.GetButton(FightControls.Super) || p.GetButton(FightControls.Super2);
        _BTN_FINGER_UP = p.GetButton(FightControls.UpMove);
        _BTN_FINGER_DOWN = p.GetButton(FightControls.DownMove);
        _BTN_FINGER_LEFT = p.GetButton(FightControls.LeftMove);
        _BTN_FINGER_RIGHT = p.GetButton(FightControls.RightMove);
        _BTN_MODIFIER = p.GetButton(FightControls.Modifier);
    }
}
