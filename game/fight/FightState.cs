using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Game.Fight.Hud;
using Brackenfall.Game.Fight.Input.Remap;
using Brackenfall.Game.Fight.Input.Touch;
using Brackenfall.Game.Fight.Stage;

namespace Brackenfall.Game.Fight;

/// <summary>
/// The fight's app-wide state, one instance per engine loop (<see cref="PerLoop{T}"/>): the live
/// HUD and remapping screen, the view's and camera's shared positions and switches, the touch
/// set-up and the loaded battle ground. The fight's static members are properties over it.
/// </summary>
public sealed class FightState
{
    // The HUD and the ports the running game assigns: the services the fight calls (none: a fight
    // without a backend client) and the match around it (none: a fight without a match).
    public FightUIModel? Hud;
    public IFightEndServices? EndServices;
    public IFightMatchServices? MatchServices;
    public int HudPosition;
    public string? LastReplayFolder;
    public string? LastReplayZipName;

    // Local input and touch controls.
    public bool P2Enabled;
    public TouchPlatform? Touch;
    public float TouchRepeatDeadzone = 80f;
    public float TouchRepeatChangezone = 120f;
    public bool IfOnLeft = true;

    // The remapping screen.
    public InputRemap? Remap;
    public RemapKeyButton? CurrentModifyBt;
    public RemapJSButton? CurrentModifyJs;
    public bool ModifyMode;
    public int ModifyModePlayerIndex;
    public bool ModifyModeJs;
    public long RemapClosedAtFrame = -1;
    public string? RemapReturnTo;
    public readonly Dictionary<string, SceneObject> RemapGlyphs = new(StringComparer.Ordinal);

    /// <summary>Opens the language selector from the fight's pause panel; set by the running game (none hides the button).</summary>
    public Action? OpenLanguageSelector;

    /// <summary>What the running game adds to each fight's root object (the window: the services demo's switch).</summary>
    public readonly List<Action<SceneObject>> FightObjectAdditions = [];

    // The stage and its camera.
    public int MapId;
    public List<string> BattleGroundUrls = ["battlegrounds/battleground_01", "battlegrounds/battleground_02"];
    public BattleGroundBundle? BattleGround;
    public Vector3 APosition;
    public Vector3 BPosition;
    public Vector3 CameraTargetPosition;
    public int LutIndex;

    // The view.
    public bool ShowHitboxes = true;
    public int LocalPlayerIndex;
    public int RemotePlayerIndex;

    /// <summary>The services assigned to this loop, else those of a fight without a backend client.</summary>
    public IFightEndServices CurrentEndServices => EndServices ?? StandaloneFightServices.Instance;
}
