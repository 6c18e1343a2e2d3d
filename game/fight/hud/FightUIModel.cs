using System.Globalization;
using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Game.Localisation;
using Brackenfall.Lockstep;
using Brackenfall.Sim;
using Animator = Brackenfall.Engine.Animator;
using Button = Brackenfall.Engine.Button;

namespace Brackenfall.Game.Fight.Hud;

/// <summary>
/// The fight HUD. Every rendered frame it reads the session's verified frame and shows both life
/// bars, the round markers, the SP and EX gauges, the local player's skills, the combo counter, the
/// round banners with their voice cues, the timer with its last-seconds counter, the side
/// indicators, names and avatars, and the disconnection panel of online fights. It never writes
/// into the simulation. Its widgets are set by the scene that builds it (<see cref="FightHud"/>)
/// before its object is activated.
/// </summary>
public sealed unsafe partial class FightUIModel : Component
{
    /// <summary>The names shown when the fight scene runs without a backend client.</summary>
    public static readonly string[] PlaceholderNames = ["Challenger", "Rival"];

    /// <summary>The avatars shown when the fight scene runs without a backend client.</summary>
    public static readonly string[] PlaceholderAvatars = HudArt.PlaceholderAvatars;

    /// <summary>The timer shows its warning counter from this number of seconds down.</summary>
    public const int WarningSeconds = 30;

    /// <summary>The live HUD (one per engine loop); a newly created one destroys the previous one.</summary>
    public static FightUIModel? instance
    {
        get => PerLoop<FightState>.Current.Hud;
        private set => PerLoop<FightState>.Current.Hud = value;
    }

    /// <summary>The local player's index in the current-match record: 0 or 1, -1 when neither.</summary>
    public static int _myPosition
    {
        get => PerLoop<FightState>.Current.HudPosition;
        set => PerLoop<FightState>.Current.HudPosition = value;
    }

    // ----- set by the scene -----

    /// <summary>Where the frames come from; the runner's session when not set.</summary>
    public Func<ILockstepSession?>? Session;

    /// <summary>The fight's runner, which the end of the fight stops.</summary>
    public FightRunner? Runner { get; set; }

    public bool bIsGameEnd;
    /// <summary>The fight camera; its x position places the combo counter.</summary>
    public Component? battleCamera;
    public Button? TempQuit;
    public TextLocalizer? TempQuit_Text;
    public SceneObject? _trainingOptions;
    public SceneObject? _earthSignal;
    public TextLabel? _count;
    public bool _startCount;
    public int _countNum = 999;
    public readonly SceneObject?[] _lifeStock = new SceneObject?[2];
    public readonly Image?[] _lifeFrontUI = new Image?[2];
    public readonly Image?[] _lifeBackUI = new Image?[2];
    public readonly Image?[] _lifePendingUI = new Image?[2];
    public readonly Animator?[] _lifeBarAnims = new Animator?[2];
    public readonly TextLabel?[] _playerNames = new TextLabel?[2];
    public readonly SceneObject?[] _jianTou = new SceneObject?[2];
    public readonly Image?[] _playerAvatars = new Image?[2];
    public readonly int[] _currentHP = new int[2];
    public readonly int[] current_ex_stocks = new int[2];
    public readonly int[] current_super_progs = new int[2];
    public SceneObject? _roundObject1;
    public Image?[] _roundNum = [];
    public SceneObject? _fightObject;
    public SceneObject? _readyObject;
    public SceneObject? _koObject;
    public SceneObject? _timeupObject;

    /// <summary>The WINNER banner, shown when the game is won.</summary>
    public SceneObject? _winnerObject;

    public Animator? _koAnim;
    public SceneObject? _side_indicator_P1;
    public SceneObject? _side_indicator_P2;
    public SceneObject? _control_GUI;
    public AudioController? _current_background_audio;
    public AudioMixerGroup? Ambience_AudioMixerGroup;
    public AudioMixerGroup? BGM_AudioMixerGroup;
    public int arcade_round;
    public readonly int[] finish_hp = new int[3];
    public bool show_cover;
    public BFE_Enum_GameProgress UI_Progress = BFE_Enum_GameProgress.SYNCING;
    public bool covered;
    public SceneObject? _WARN_Counter;
    public SceneObject? _WARN_Counter_prefab;
    public SceneObject? _disconnect_panel;
    public TextLocalizer? _disconnect_text;
    public int _disconnect_sec = -1;

    /// <summary>Unscaled seconds the connection has been down; back to 0 when it returns.</summary>
    public double _disconnect_seconds;

    /// <summary>The scenes a fight may be loaded over; they are unloaded once the fight runs.</summary>
    public static readonly string[] LeftoverScenes = ["FightResultScene", "ModeChosenScreen", "MatchGameModeReady", "FirstTutorialScene"];

    private bool _namesSet;

    /// <summary>The verified frame, when the session has one with its set-up complete.</summary>
    private Frame? Verified()
    {
        var frame = CurrentSession()?.FrameVerified as Frame;
        return frame != null && frame.Global->Game_Setup_Completed ? frame : null;
    }

    private ILockstepSession? CurrentSession() => Session != null ? Session() : Runner?.Session;

    protected override void OnCreated()
    {
        finish_hp.AsSpan().Clear();
        show_cover = false;
        if (instance != null && instance != this && IsAlive(instance)) instance.SceneObject.Destroy();
        instance = this;
        _hitCombo?.SceneObject.SetActive(false);
        _koAnim = _koObject?.GetComponent<Animator>();
        for (var i = 0; i < 2; i++) _superProg_effects[i] = _superProgs[i]?.SceneObject.GetComponent<Animator>();
        for (var i = 0; i < 2; i++)
        {
            if (_lifeBackUI[i] != null) _lifeBarAnims[i] = _lifeBackUI[i]!.SceneObject.GetComponent<Animator>();
            _jianTou[i]?.SetActive(false);
        }
        InitializeCombos();
        _trainingOptions?.SetActive(false);

        var mode = CommonState.Current.MatchMode;
        Match.ResetResults(mode);
        var quit = "InGame_Quit";
        switch (mode)
        {
            case BFMT_MatchMode.BF_Practice:
                SetStockRowsActive(false);
                Services.LogEvent("start_practice", DateTime.UtcNow.Ticks, "", "");
                break;
            case BFMT_MatchMode.BF_Survival:
                quit = "InGame_RageQuit";
                SetStockRowsActive(false);
                break;
            case BFMT_MatchMode.BF_Rank:
                quit = "InGame_RageQuit";
                break;
        }
        if (mode == BFMT_MatchMode.BF_BigPicture && Match.WatchingRoom) quit = "InGame_Quit";
        if (Match.WaitingMatchPractice)
        {
            if (_count != null) _count.Enabled = false;
            _earthSignal?.SetActive(true);
            quit = "InGame_Quit";
        }
        TempQuit_Text?.Localize(quit);
        if (Services.HasBackendClient && Ostrel_Integrator.Station_Version)
        {
            if (mode == BFMT_MatchMode.BF_Local) _myPosition = -1;
            _control_GUI?.SetActive(false);
        }
        Match.PublishReadiness();
    }

    protected override void OnStart()
    {
        arcade_score = Preferences.GetInt(ArcadeScoreKey);
        TempQuit?.OnClick.AddListener(InFight_RageQuit);
        DisableBoardcastGUIs();
        for (var i = 0; i < 2; i++)
        {
            if (_lifeFrontUI[i] != null) _lifeFrontUI[i]!.FillAmount = 1f;
            if (_lifeBackUI[i] != null) _lifeBackUI[i]!.FillAmount = 1f;
        }
    }

    /// <summary>Hides the round, KO, ready, fight, time-up and winner banners.</summary>
    public void DisableBoardcastGUIs()
    {
        foreach (var banner in new[] { _roundObject1, _koObject, _readyObject, _fightObject, _timeupObject, _winnerObject }) banner?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        var session = CurrentSession();
        if (!_namesSet && session != null)
        {
            _namesSet = true;
            SetupNameVideoAvatar();
        }
        var frame = Verified();
        if (frame == null) return;
        var g = frame.Global;
        if (_trainingOptions is { ActiveSelf: false } && frame.RuntimeConfig.bfe_game_mode == BFE_Enum_GameMode.Training
            && frame.GetPlayerData(1)?.Type == BFE_Enum_CharacterType.Player_Character)
        {
            _trainingOptions.SetActive(true);
            _count?.SceneObject.SetActive(false);
        }
        UnloadLeftoverScenes();
        StartBackgroundSounds();
        if (g->Game_Progress == BFE_Enum_GameProgress.WINNER) show_cover = false;
        CatchFightData(frame);
        if (g->Game_Progress == BFE_Enum_GameProgress.GAME_END) ObtainWinnerInfo(); // the end of the fight takes over from here
        if (bIsGameEnd) return;
        UpdateTimer(g->Game_Time.AsInt);
        if (g->Game_Progress != UI_Progress)
        {
            Leave(UI_Progress, frame);
            Enter(g->Game_Progress, frame);
            UI_Progress = g->Game_Progress;
        }
    }

    private void UnloadLeftoverScenes()
    {
        var scenes = Loop.SceneRegistry;
        var any = false;
        foreach (var name in LeftoverScenes)
        {
            if (scenes.GetLoaded(name) == null) continue;
            any = true;
            covered = true;
            scenes.UnloadAsync(name);
        }
        if (covered && !any)
        {
            covered = false;
            Log.Info("fight uncovered");
            Services.Uncover();
        }
    }

    private void StartBackgroundSounds()
    {
        if (_current_background_audio is not { } audio) return;
        Log.Info("Audio Start");
        if (audio.Category(0) is { } ambience)
        {
            ambience.Output = Ambience_AudioMixerGroup;
            AudioToolkit.PlayAmbience("Ambience", 1f, 0f, 0f);
        }
        if (audio.Category(1) is { } music)
        {
            music.Output = BGM_AudioMixerGroup;
            AudioToolkit.PlayMusic("Music", 1f, 0f, 0f);
        }
        _current_background_audio = null;
    }

    /// <summary>The round timer: two digits above the warning limit, the warning counter below it, time-up at 0.</summary>
    private void UpdateTimer(int t)
    {
        if (t < 1 && !_startCount) return;
        _startCount = true;
        if (_count == null) return;
        _countNum = t;
        if (t <= 0 && UI_Progress != BFE_Enum_GameProgress.KO)
        {
            Voice("VO_TimeOver");
            _timeupObject?.SetActive(true);
            _startCount = false;
            return;
        }
        // A time of 0 while a K.O. is shown reads "00" like any other second.
        t = Math.Max(t, 0);
        var shown = int.TryParse(_count.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : int.MaxValue;
        if (t == shown) return;
        var text = t.ToString("00", CultureInfo.InvariantCulture);
        if (shown > WarningSeconds)
        {
            _count.Enabled = true;
            _count.Text = text;
        }
        else
        {
            _count.Enabled = false;
            _count.Text = text;
            SpawnWarningCounter(_count.SceneObject.Parent ?? _count.SceneObject, t);
        }
    }

    private void Voice(string cue) => AudioToolkit.Play(Loop, cue);

    private void Leave(BFE_Enum_GameProgress old, Frame frame)
    {
        switch (old)
        {
            case BFE_Enum_GameProgress.ROUND_1:
                _roundObject1?.SetActive(false);
                fComboTime = 0f;
                break;
            case BFE_Enum_GameProgress.ROUND_2:
            case BFE_Enum_GameProgress.ROUND_3:
                arcade_round = old == BFE_Enum_GameProgress.ROUND_2 ? 1 : 2;
                fComboTime = 0f;
                _roundObject1?.SetActive(false);
                break;
            case BFE_Enum_GameProgress.READY:
                show_cover = true;
                _readyObject?.SetActive(false);
                break;
            case BFE_Enum_GameProgress.GO:
                _fightObject?.SetActive(false);
                break;
            case BFE_Enum_GameProgress.KO:
                if (arcade_round is >= 0 and < 3) finish_hp[arcade_round] = _currentHP[0];
                LifeStockUpdate(frame);
                _startCount = false;
                _timeupObject?.SetActive(false);
                _koAnim?.SetTrigger("IsOut");
                _koObject?.SetActive(false); // the banner's way out
                break;
            case BFE_Enum_GameProgress.TUTORIAL_IDLE:
                show_cover = true;
                HideSideIndicators();
                break;
        }
    }

    private void Enter(BFE_Enum_GameProgress progress, Frame frame)
    {
        switch (progress)
        {
            case BFE_Enum_GameProgress.SYNCING:
                _timeupObject?.SetActive(false);
                HideSideIndicators();
                OwnSide();
                break;
            case BFE_Enum_GameProgress.INTRO_P1:
                if (_myPosition == 0) OwnSide();
                else if (_myPosition == 1) HideSideIndicators();
                break;
            case BFE_Enum_GameProgress.INTRO_P2:
                if (_myPosition == 0) HideSideIndicators();
                else if (_myPosition == 1) OwnSide();
                break;
            case BFE_Enum_GameProgress.ROUND_1:
            case BFE_Enum_GameProgress.ROUND_2:
            case BFE_Enum_GameProgress.ROUND_3:
                var round = progress - BFE_Enum_GameProgress.ROUND_1 + 1;
                Voice("VO_Ready");
                if (round == 2) HideSideIndicators();
                LifeStockUpdate(frame);
                _timeupObject?.SetActive(false);
                _hitCombo?.SceneObject.SetActive(false);
                foreach (var digit in _roundNum)
                    if (digit != null) digit.Sprite = Digit(round);
                _roundObject1?.SetActive(true);
                if (round == 1) OwnSide();
                break;
            case BFE_Enum_GameProgress.READY:
                _readyObject?.SetActive(true);
                show_cover = true;
                _indicateCount = 0;
                OwnSide();
                break;
            case BFE_Enum_GameProgress.GO:
                HideSideIndicators();
                _fightObject?.SetActive(true);
                Voice("VO_Fight");
                break;
            case BFE_Enum_GameProgress.PLAY:
                show_cover = true;
                HideSideIndicators();
                break;
            case BFE_Enum_GameProgress.KO:
                LifeStockUpdate(frame);
                _startCount = false;
                _koObject?.SetActive(false);
                _koObject?.SetActive(true);
                Voice("VO_KO");
                break;
            case BFE_Enum_GameProgress.WINNER:
                show_cover = false;
                _timeupObject?.SetActive(false);
                LifeStockUpdate(frame); // the last round's win is counted after its K.O.
                _winnerObject?.SetActive(true);
                ArcadeScoreWinner(false);
                break;
        }
    }

    private Sprite? Digit(int n) => n >= 0 && n < _numSprites.Length ? _numSprites[n] : null;

    private void HideSideIndicators()
    {
        _side_indicator_P1?.SetActive(false);
        _side_indicator_P2?.SetActive(false);
    }

    /// <summary>Shows the side indicator over the local player's side, labelled with its number.</summary>
    private void OwnSide()
    {
        if (_myPosition is not (0 or 1)) return;
        var shown = _myPosition == 0 ? _side_indicator_P1 : _side_indicator_P2;
        var hidden = _myPosition == 0 ? _side_indicator_P2 : _side_indicator_P1;
        hidden?.SetActive(false);
        if (shown == null) return;
        shown.SetActive(true);
        shown.FindChild("Text")?.GetComponent<TextLocalizer>()?.Localize("InGame_Side", _myPosition + 1);
    }

    private void SetStockRowsActive(bool active)
    {
        foreach (var row in _lifeStock) row?.SetActive(active);
    }

    /// <summary>The round markers: each round won by one side darkens one marker of the other.</summary>
    public void LifeStockUpdate(Frame frame)
    {
        if (CommonState.Current.MatchMode == BFMT_MatchMode.BF_Survival)
        {
            SetStockRowsActive(false);
            return;
        }
        Darken(_lifeStock[1], frame.Global->Team_A_Win_Count);
        Darken(_lifeStock[0], frame.Global->Team_B_Win_Count);

        static void Darken(SceneObject? row, int count)
        {
            if (row == null) return;
            for (var i = 0; i < count && i < row.ChildCount; i++)
                if (row.GetChild(i).GetComponent<Image>() is { } marker) marker.Color = LostRound;
        }
    }

    /// <summary>The colour of a round marker whose round was lost.</summary>
    public static readonly Color LostRound = new(0.05f, 0.05f, 0.05f, 0.5f);

    /// <summary>The names and avatars of both sides, and which side this machine plays.</summary>
    public void SetupNameVideoAvatar()
    {
        var record = CommonState.Current.MatchInstance;
        if (!Services.HasBackendClient)
        {
            _myPosition = 0;
            for (var i = 0; i < 2; i++)
            {
                SetAvatar(i, PlaceholderAvatars[i]);
                if (_playerNames[i] != null) _playerNames[i]!.Text = PlaceholderNames[i];
            }
            if (CommonState.Current.MatchMode != BFMT_MatchMode.BF_Local) _jianTou[0]?.SetActive(true);
            return;
        }
        if (record._match_id == null)
        {
            _myPosition = 0;
            SetName(0, Services.OwnName);
            SetName(1, record._matching_player_names[1]);
            return;
        }
        if (CommonState.Current.OwnProfile?._player_id is { } own)
            _myPosition = record._matching_player_ids[0] == own ? 0 : record._matching_player_ids[1] == own ? 1 : -1;
        for (var i = 0; i < 2; i++) SetName(i, record._matching_player_names[i]);
        if (_myPosition is 0 or 1 && CommonState.Current.MatchMode != BFMT_MatchMode.BF_Local) _jianTou[_myPosition]?.SetActive(true);

        void SetName(int i, string? name)
        {
            if (_playerNames[i] != null) _playerNames[i]!.Text = name ?? "";
        }
    }

    /// <summary>Sets an avatar widget's picture to the avatar of that name; an unknown name leaves it as it is.</summary>
    private void SetAvatar(int side, string avatarName)
    {
        if (_playerAvatars[side] is not { } image) return;
        if (Loop.Content.Load<Sprite>(FightHud.AvatarFolder + "/" + avatarName) is not { } sprite) return;
        image.Sprite = sprite;
        image.Color = Color.White;
    }

    /// <summary>
    /// The view's report of the connection, every rendered frame of a multiplayer fight: the panel
    /// shows while it is down, with the seconds counted on the unscaled clock; a reconnection
    /// hides it and starts the count again from 0.
    /// </summary>
    public void OnServerConnection(bool connection_ok)
    {
        if (connection_ok)
        {
            _disconnect_panel?.SetActive(false);
            _disconnect_seconds = 0;
            _disconnect_sec = -1;
            return;
        }
        _disconnect_panel?.SetActive(true);
        var seconds = (int)_disconnect_seconds;
        _disconnect_seconds += Loop.Clock.UnscaledDeltaTime;
        if (seconds == _disconnect_sec) return;
        _disconnect_sec = seconds;
        _disconnect_text?.Localize("InGame_Disconnected", seconds);
    }

    /// <summary>Shows the last-seconds counter with <paramref name="time"/>, reusing it once made.</summary>
    public void SpawnWarningCounter(SceneObject parent, int time)
    {
        if (_WARN_Counter != null && SceneObject.IsAlive(_WARN_Counter))
        {
            if (_WARN_Counter.ActiveSelf) _WARN_Counter.SetActive(false);
        }
        else
        {
            if (_WARN_Counter_prefab == null) return;
            _WARN_Counter = SceneObject.Instantiate(_WARN_Counter_prefab, parent);
            _WARN_Counter.SetActive(false);
        }
        if (_WARN_Counter.GetComponent<BF_Anim_Counter>()?._txt is { } txt) txt.Text = time.ToString("00", CultureInfo.InvariantCulture);
        _WARN_Counter.SetActive(true);
    }

    /// <summary>Opens the addresses the move list gives; the system browser when not set.</summary>
    public Action<string>? OpenAddress { get; set; }

    /// <summary>
    /// Opens the move list of the record's character <paramref name="index"/> (0 or 1) in the
    /// current language; only an http or https address is opened, anything else is logged.
    /// </summary>
    public void OpenCharacterMovelist(int index)
    {
        if (index is not (0 or 1))
        {
            Log.Warning($"no move list for character {index}");
            return;
        }
        var character = CommonState.Current.MatchInstance._matching_characters[index];
        BrowserLink.TryOpen(Services.MovelistAddress(character, LocalisationText.CurrentLanguage), OpenAddress);
    }

    /// <summary>Which side of the screen swipes count for, by the local fighter's facing.</summary>
    public static bool UpdateOrientation(BFE_Enum_CharacterBodyOrientation orient) => orient switch
    {
        BFE_Enum_CharacterBodyOrientation.Facing_Left or BFE_Enum_CharacterBodyOrientation.Facing_Right_Crossed => false,
        BFE_Enum_CharacterBodyOrientation.Facing_Left_Crossed or BFE_Enum_CharacterBodyOrientation.Facing_Right => true,
        _ => _myPosition == 0,
    };

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    internal static Vector2 Anchor(bool left) => left ? new Vector2(0f, 0.5f) : new Vector2(1f, 0.5f);
}
