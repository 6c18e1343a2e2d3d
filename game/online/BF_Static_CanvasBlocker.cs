using System.Collections;
using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Lockstep;

namespace Brackenfall.Game.Online;

/// <summary>
/// The scene router and its transition curtain, one per engine loop and kept across scene loads.
/// A caller clears <see cref="afterDarkDoAction"/>, sets one action and calls <see cref="GoDark"/>:
/// the curtain fades to black, the action runs while the screen is dark, the router waits until
/// the action is cleared again (a scene action clears it once its scene has loaded) and, when
/// asked to, lifts the curtain. A scene this build does not have is logged and skipped, so the
/// curtain never stays down for it.
/// </summary>
public sealed class BF_Static_CanvasBlocker : PersistentSingleton<BF_Static_CanvasBlocker>
{
    public const string FightResultScene = "FightResultScene";
    public const string ModeChosenScreen = "ModeChosenScreen";
    public const string ModeArcadeScene = "ModeArcadeScene";
    public const string MatchGameModeReady = "MatchGameModeReady";
    public const string PC_Tournament = "PC_Tournament";
    public const string PC_TournamentControl = "PC_TournamentControl";
    public const string MainScreenUI = "MainScreenUI";

    /// <summary>Seconds of each fade, and of the pauses before the action and before the light.</summary>
    public const float FadeSeconds = 0.25f;
    public const float DarkPauseSeconds = 0.3f;

    private static OnlineState State => PerLoop<OnlineState>.Current;

    private Image? _curtain;
    private float _alpha;

    /// <summary>The action run while the screen is dark; callers clear it and then set one.</summary>
    public static Action? afterDarkDoAction
    {
        get => State.afterDarkDoAction;
        set => State.afterDarkDoAction = value;
    }

    /// <summary>A fade to dark is running.</summary>
    public static bool IsGoingDark => State.goingDark;

    /// <summary>The scene the router was last asked to load (read by tests and logs).</summary>
    public static string? LastSceneRequested => State.lastScene;

    /// <summary>How dark the curtain is, 0 to 1.</summary>
    public float Darkness => _alpha;

    /// <summary>The router of the current loop, made when missing.</summary>
    public static BF_Static_CanvasBlocker Ensure()
    {
        if (Instance is { } live) return live;
        var root = new SceneObject("BF_Static_CanvasBlocker");
        return root.AddComponent<BF_Static_CanvasBlocker>();
    }

    protected override void OnSingletonCreated()
    {
        var canvasObject = SceneObject.CreateUi("Curtain canvas", SceneObject);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.SortOrder = short.MaxValue;
        var curtain = SceneObject.CreateUi("Curtain", canvasObject);
        curtain.RectTransform!.FillParent();
        _curtain = curtain.AddComponent<Image>();
        _curtain.RaycastTarget = false;
        Apply(0f);
    }

    /// <summary>Fades to black and runs <see cref="afterDarkDoAction"/>; ignored while a fade to dark runs.</summary>
    public static void GoDark(bool auto_go_light)
    {
        if (State.goingDark)
        {
            Log.Info("Already going Dark");
            return;
        }
        State.goingDark = true;
        var router = Ensure();
        router.StartRoutine(router.DarkThenAction(auto_go_light));
    }

    /// <summary>Lifts the curtain at once.</summary>
    public static void GoLight() => Instance?.Apply(0f);

    public static void AfterDark_ToFightResult() => LoadScene(FightResultScene);

    public static void AfterDark_ToMode() => LoadScene(ModeChosenScreen);

    public static void AfterDark_ToArcade() => LoadScene(ModeArcadeScene);

    public static void AfterDark_ToMatch() => LoadScene(MatchGameModeReady);

    public static void AfterDark_ToSurvival() => LoadScene(ModeChosenScreen);

    public static void AfterDark_ToPCTournament() => LoadScene(PC_Tournament);

    /// <summary>Portrait orientation, then the tournament control scene.</summary>
    public static void FadeIn_ChangeScene_HoriToVert_ToTournament()
    {
        if (Instance == null) return;
        LoadScene(PC_TournamentControl);
    }

    /// <summary>Portrait orientation, then the chat: the dialogue with <paramref name="player_id"/>, or the conversation list.</summary>
    public static void FadeIn_ChangeScene_HoriToVert_ToChat(string? player_id)
    {
        if (Instance == null) return;
        Log.Info(player_id == null ? "to the conversation list" : "to the dialogue with " + player_id);
        LoadScene(MainScreenUI);
    }

    /// <summary>Loads a scene; the action is cleared once it has loaded (or at once when this build has no such scene).</summary>
    public static void LoadScene(string name)
    {
        State.lastScene = name;
        var registry = EngineLoop.Current.SceneRegistry;
        if (!registry.IsRegistered(name))
        {
            Log.Warning($"the scene \"{name}\" is not part of this build; staying");
            afterDarkDoAction = null;
            return;
        }
        var load = registry.LoadAsync(name);
        load.Completed += _ => afterDarkDoAction = null;
    }

    private IEnumerator DarkThenAction(bool autoGoLight)
    {
        try
        {
            for (float t = 0f; t < FadeSeconds; t += Loop.Clock.UnscaledDeltaTime)
            {
                Apply(t / FadeSeconds);
                yield return null;
            }
            Apply(1f);
            yield return new WaitRealSeconds(DarkPauseSeconds);
            var action = afterDarkDoAction;
            if (action == null) Log.Warning("the curtain went dark with no action");
            else
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    Log.Exception("the after-dark action failed", e);
                    afterDarkDoAction = null;
                }
            }
            while (afterDarkDoAction != null) yield return null;
            yield return new WaitRealSeconds(DarkPauseSeconds);
        }
        finally
        {
            State.goingDark = false;
        }
        if (autoGoLight)
        {
            for (float t = 0f; t < FadeSeconds; t += Loop.Clock.UnscaledDeltaTime)
            {
                Apply(1f - t / FadeSeconds);
                yield return null;
            }
            Apply(0f);
        }
    }

    private void Apply(float alpha)
    {
        _alpha = Math.Clamp(alpha, 0f, 1f);
        if (_curtain == null) return;
        _curtain.Color = new Color(0f, 0f, 0f, _alpha);
        _curtain.SceneObject.SetActive(_alpha > 0f);
    }
}
