using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Game.Fight.Hud;
using Brackenfall.Game.Fight.Input;
using Brackenfall.Game.Fight.Input.Remap;
using Brackenfall.Game.Fight.Input.Touch;
using Brackenfall.Game.Fight.Stage;
using Brackenfall.Game.Fight.View;
using Brackenfall.Game.Fight.View.Effects;
using Brackenfall.Lockstep;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight;

/// <summary>
/// The fight scene as it stands until the fight client exists: a local fight of the roster,
/// player 1 on the keyboard or a game pad and player 2 played by the computer (random buttons
/// when its fighter has no profile to play) or by a second local player (the second key block or
/// a second pad), drawn as box outlines, position markers and one status line.
/// </summary>
public static class FightScene
{
    /// <summary>The fight scene's name.</summary>
    public const string Name = "Test";

    /// <summary>Seed of the fight and of the random opponent, so a window run can be repeated.</summary>
    public const int Seed = 1;

    /// <summary>The map the window's fight is played on (its battle-ground bundle).</summary>
    public static int MapId { get => PerLoop<FightState>.Current.MapId; set => PerLoop<FightState>.Current.MapId = value; }

    /// <summary>The sounds every fight shares: hits, guards and the announcer.</summary>
    public const string SoundBank = "sounds/shared.json";

    /// <summary>
    /// Registers the scene (the running game registers the results screen it ends at); player 2 is <paramref name="opponent"/>,
    /// or chosen by <see cref="FightRoster.ChooseOpponent"/>; a <paramref name="script"/> plays both
    /// players' buttons instead; in <c>Training</c> player 2 is the training dummy.
    /// </summary>
    public static void Register(EngineLoop loop, FightRoster roster, Opponent? opponent = null, InputScript? script = null,
        BFE_Enum_GameMode mode = BFE_Enum_GameMode.BF)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(roster);
        var chosen = script != null ? Opponent.LocalPlayer : opponent ?? roster.ChooseOpponent();
        loop.SceneRegistry.Register(Name, scene => Build(scene, roster, chosen, script, mode));
    }

    private static void Build(Scene scene, FightRoster roster, Opponent opponent, InputScript? script, BFE_Enum_GameMode mode)
    {
        var fight = scene.CreateObject("Fight");
        var input = AddLocalInput(fight, opponent == Opponent.LocalPlayer);
        var runner = fight.AddComponent<FightRunner>();
        foreach (var add in fight.Loop.State.Get<FightState>().FightObjectAdditions) add(fight); // the running game's extras (the window's F9 demo)
        MapId = ChooseMap(fight.Loop);
        var camera = FightStage.Install(fight.Loop, scene, runner, MapId);
        var feed = fight.AddComponent<FightStageFeed>();
        feed.Runner = runner;
        feed.Camera = camera;
        feed.Shadow = FightStage.LoadShadow(fight.Loop.Content);
        feed.PublishPositions = false; // the view publishes them
        InputRemapScene.AddSwitch(fight); // F2: the controls
        TouchControls.AddIfEnabled(scene, input);
        var view = fight.AddComponent<BFE_MainGameView>();
        view.Runner = runner;
        var mixer = AudioMixer.For(fight.Loop);
        view.Character_AudioMixerGroup_Sound = mixer.Characters;
        view.Character_AudioMixerGroup_VO = mixer.Voice;
        view.Effect_AudioMixerGroup = mixer.Effects;
        var sounds = scene.CreateObject("Character sounds").AddComponent<AudioController>();
        sounds.LoadBank(FightViewContent.CharacterSoundBank);
        if (roster.Content != null) view.Assets = FightViewContent.Load(roster.Content, fight.Loop);
        view.SharedEffects = SharedEffectBundle.Load(fight.Loop.Content);
        var lines = fight.AddComponent<HitboxLines>();
        view.Lines = lines;
        lines.Runner = runner;
        lines.StageHalfWidth = roster.StageWidth;

        var canvasObject = scene.CreateUiObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.ExpandToFit = true;
        // The HUD shows health and the clock; the status line says why there is no fight, when there is none.
        var status = SceneObject.CreateUi("Status", canvasObject);
        status.RectTransform!.Pin(new Vector2(0.5f, 0f), new Vector2(560f, 30f), new Vector2(0f, 8f), new Vector2(0.5f, 0f));
        var label = status.AddComponent<TextLabel>();
        label.FontSize = 18f;
        label.Alignment = TextAlignment.LowerCenter;
        label.Color = new Color(0.75f, 0.76f, 0.82f);
        label.Text = HitboxLines.WaitingText;
        lines.Status = label;
        sounds.LoadBank(SoundBank);
        // The window's fight is offline: the match record names only the opponent.
        CommonState.Current.MatchInstance._matching_player_names[1] = OpponentName(opponent);
        var hud = FightHud.Build(canvasObject, () => runner.Session, camera);
        camera.HudCover = () => hud.show_cover; // the HUD says when the edge covers may show
        var pause = FightPausePanel.Build(canvasObject, hud, runner); // Escape
        pause.OpenLanguage = fight.Loop.State.Get<FightState>().OpenLanguageSelector;
        view.OnServerConnection = hud.OnServerConnection;
        FightHudObjects.Add(canvasObject, runner);

        try
        {
            var session = roster.StartFight(input, opponent, Seed, mode);
            if (script != null)
                for (var p = 0; p < session.Game.PlayerCount; p++) session.SetInputProvider(p, new ScriptedFightInputs(script));
            runner.Run(session);
        }
        catch (Exception e)
        {
            Log.Exception("the fight could not start", e);
            runner.Stop("the fight could not start: " + e.Message);
        }
    }

    /// <summary>
    /// The map the fight is played on: the match record's map id, or the first map when the id
    /// names no battle-ground bundle; logged with its bundle's name.
    /// </summary>
    public static int ChooseMap(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var urls = loop.State.Get<FightState>().BattleGroundUrls;
        int id = loop.State.Get<CommonState>().MatchInstance._map_id;
        if (id < 0 || id >= urls.Count)
        {
            if (id != 0) Log.Warning($"map id {id} names no battle ground; the first is fought on");
            id = 0;
        }
        if (urls.Count > 0) Log.Info("mapindex " + id + "    bundleName: " + Path.GetFileName(urls[id]));
        return id;
    }

    /// <summary>The name plate of the second side in a fight of this window.</summary>
    public static string OpponentName(Opponent opponent) => opponent == Opponent.LocalPlayer ? "PLAYER 2" : "CPU";

    /// <summary>
    /// The fight's input: the loop's input mapper, one flag holder per local player (mapper
    /// players 0 and 1) and the provider that packs them; the second player reads its own holder
    /// only in a fight of two local players.
    /// </summary>
    public static LocalInput AddLocalInput(SceneObject fight, bool twoLocalPlayers)
    {
        var mapper = FightControls.Install(fight.Loop);
        var input = fight.AddComponent<LocalInput>();
        input.Mapper = mapper;
        for (var i = 0; i < input._players.Length; i++)
        {
            var holder = new SceneObject($"Player {i + 1} input", fight).AddComponent<m_Joystick_Player>();
            holder.playerId = i;
            holder.Mapper = mapper;
            input._players[i] = holder;
        }
        LocalInput._is_P2_enabled = twoLocalPlayers;
        return input;
    }
}
