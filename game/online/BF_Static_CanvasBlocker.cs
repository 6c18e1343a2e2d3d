using System.Collections;
using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Lockstep;

namespace Brackenfall.Game.Online;

/// <summary>
/// The scene router and its transition curtain, one per engine loop and kept across scene loads.
/// A caller clears <see cref="afterDarkDoAction"/>, sets one action and calls <see cref="GoDark"/>:
/// the curtain fades to black, the action runs while the screen is dark, the router waits until
/// the action reports it has finished (a scene target does once its scene has loaded) and, when
/// asked to, lifts the curtain. An action stored while a transition already ran its own runs under
/// the same dark curtain after it; a completion unseen for <see cref="CompletionWatchdogSeconds"/>
/// is logged as an error and the curtain lifts. A scene this build does not have is logged and
/// skipped, so the curtain never stays down for it. The scene targets are one table
/// (<see cref="SceneTargets"/>); the curtain's overlays (input blocker, popups, match-found text,
/// download panel) are in the other part of this class.
/// </summary>
public sealed partial class BF_Static_CanvasBlocker : PersistentSingleton<BF_Static_CanvasBlocker>
{
    public const string FightResultScene = "FightResultScene";
    public const string ModeChosenScreen = "ModeChosenScreen";
    public const string ModeArcadeScene = "ModeArcadeScene";
    public const string MatchGameModeReady = "MatchGameModeReady";
    public const string PC_Tournament = "PC_Tournament";
    public const string PC_TournamentControl = "PC_TournamentControl";
    public const string MainScreenUI = "MainScreenUI";
    public const string FirstTutorialScene = "FirstTutorialScene";
    public const string TestReplay = "TestReplay";
    public const string MainScreenLogIn = "MainScreenLogIn";
    public const string PC_Mobile_Connection = "PC_Mobile_Connection";
    public const string Mobile_PCWaiting = "Mobile_PCWaiting";

    /// <summary>Seconds of each fade, and of the pauses before the action and before the light.</summary>
    public const float FadeSeconds = 0.25f;
    public const float DarkPauseSeconds = 0.3f;

    /// <summary>Real seconds a dark curtain waits for its action's completion before it gives up and lifts.</summary>
    public const float CompletionWatchdogSeconds = 10f;

    /// <summary>Real seconds an orientation switch waits for the screen to turn before it goes on anyway.</summary>
    public const float TurnWatchdogSeconds = 10f;

    /// <summary>The engine's screen orientations.</summary>
    public const int Portrait = 1, LandscapeLeft = 3, LandscapeRight = 4;

    private static OnlineState State => PerLoop<OnlineState>.Current;

    private Image? _curtain;
    private float _alpha;
    private Routine? _lighting;

    /// <summary>
    /// The action that runs when the curtain is next fully dark (several callbacks run in the order
    /// added); callers clear it and then set one. Empty once it has been taken to run.
    /// </summary>
    public static Action? afterDarkDoAction
    {
        get => State.afterDarkDoAction;
        set => State.afterDarkDoAction = value;
    }

    /// <summary>Adds a callback to whatever is pending (the pending action holds several, run in order).</summary>
    public static void AddAfterDarkAction(Action action) => State.afterDarkDoAction += action;

    /// <summary>A transition runs (the curtain is going dark, or is dark and waiting); a second <see cref="GoDark"/> is refused.</summary>
    public static bool IsGoingDark => State.goingDark;

    /// <summary>The action that ran at the dark point has not reported its completion yet.</summary>
    public static bool AwaitingCompletion => State.awaitingCompletion;

    /// <summary>The scene the router was last asked to load (read by tests and logs).</summary>
    public static string? LastSceneRequested => State.lastScene;

    /// <summary>How dark the curtain is, 0 to 1.</summary>
    public float Darkness => _alpha;

    /// <summary>Whether the curtain covers any of the screen (a screenshot waits while it does).</summary>
    public static bool IsCurtainShown => Instance is { } live && live._alpha > 0f;

    /// <summary>The landscape orientation landscape scenes use (3 or 4).</summary>
    public static int _preference_orient_horizontal { get => State.orientHorizontal; set => State.orientHorizontal = value; }

    /// <summary>The portrait orientation portrait scenes use.</summary>
    public static int _preference_orient_vertical { get => State.orientVertical; set => State.orientVertical = value; }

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
        canvas.ExpandToFit = true;
        canvas.SortOrder = short.MaxValue;
        _canvas = canvasObject;
        BuildOverlays(canvasObject);
        var curtain = SceneObject.CreateUi("Curtain", canvasObject);
        curtain.RectTransform!.FillParent();
        _curtain = curtain.AddComponent<Image>();
        _curtain.RaycastTarget = false;
        Apply(0f);
    }

    /// <summary>Fades to black and runs <see cref="afterDarkDoAction"/>; refused while a transition runs.</summary>
    public static void GoDark(bool auto_go_light)
    {
        if (State.goingDark)
        {
            Log.Info("Already going Dark");
            return;
        }
        State.goingDark = true;
        // The router lives from the window's start; a loop without one (a test, a headless fight) gets one here.
        var router = Ensure();
        router._lighting?.Stop();
        router._lighting = null;
        router.StartRoutine(router.DarkThenAction(auto_go_light));
    }

    /// <summary>Fades the curtain back to light; nothing without a live router.</summary>
    public static void GoLight()
    {
        if (Instance is not { } router) return;
        router._lighting?.Stop();
        router._lighting = router.StartRoutine(router.FadeToLight());
    }

    /// <summary>An action that loads no scene reports here that it has finished.</summary>
    public static void AfterDarkActionCompleted() => Complete();

    /// <summary>The scene-loaded handler every scene target registers: completes the action, activates the scene, unregisters.</summary>
    public static void AfterDarkActionLoadSceneCompleted(Scene scene, LoadSceneMode mode)
    {
        var registry = EngineLoop.Current.SceneRegistry;
        // Another scene arriving first (an additive one) is not this target's.
        if (State.lastScene != null && scene.Name != State.lastScene) return;
        registry.SceneLoaded -= AfterDarkActionLoadSceneCompleted;
        registry.SetActiveScene(scene);
        Complete();
    }

    /// <summary>Scene-loaded handler of the targets with an interstitial: asks for one unless offline, then unregisters.</summary>
    public static void AfterSceneLoad_ShowAd(Scene scene, LoadSceneMode mode)
    {
        if (State.lastScene != null && scene.Name != State.lastScene) return;
        EngineLoop.Current.SceneRegistry.SceneLoaded -= AfterSceneLoad_ShowAd;
        if (!State.offline_mode) Ravelin_Integrator.ShowInterstitialAD();
    }

    // The action that ran has finished. Outside a transition this clears what is pending, as a
    // scene target called directly does; inside one, an action stored meanwhile stays for its turn.
    private static void Complete()
    {
        var state = State;
        if (state.awaitingCompletion) state.awaitingCompletion = false;
        else if (!state.transitionRunning) state.afterDarkDoAction = null;
    }

    /// <summary>Loads a scene in single mode; its load completes the pending action (at once when this build has no such scene).</summary>
    public static void LoadScene(string name)
    {
        State.lastScene = name;
        var registry = EngineLoop.Current.SceneRegistry;
        registry.SceneLoaded -= AfterDarkActionLoadSceneCompleted;
        if (!registry.IsRegistered(name))
        {
            Log.Warning($"the scene \"{name}\" is not part of this build; staying");
            registry.SceneLoaded -= AfterSceneLoad_ShowAd;
            Complete();
            return;
        }
        registry.SceneLoaded += AfterDarkActionLoadSceneCompleted;
        registry.LoadAsync(name);
    }

    private IEnumerator DarkThenAction(bool autoGoLight)
    {
        var state = State;
        state.transitionRunning = true;
        bool lift = autoGoLight;
        try
        {
            for (float t = _alpha * FadeSeconds; t < FadeSeconds; t += Loop.Clock.UnscaledDeltaTime)
            {
                Apply(t / FadeSeconds);
                yield return null;
            }
            Apply(1f);
            yield return new WaitRealSeconds(DarkPauseSeconds);
            bool first = true;
            // An action stored after this transition took its own runs now, under the same curtain.
            while (first || state.afterDarkDoAction != null)
            {
                var action = state.afterDarkDoAction;
                state.afterDarkDoAction = null;
                if (action == null)
                {
                    if (first) Log.Warning("the curtain went dark with no action");
                }
                else
                {
                    state.awaitingCompletion = true;
                    try
                    {
                        action();
                    }
                    catch (Exception e)
                    {
                        Log.Exception("the after-dark action failed", e);
                        state.awaitingCompletion = false;
                    }
                }
                first = false;
                float waited = 0f;
                while (state.awaitingCompletion)
                {
                    if (waited >= CompletionWatchdogSeconds)
                    {
                        Log.Error($"the after-dark action reported no completion in {CompletionWatchdogSeconds:0} s; the curtain lifts");
                        state.awaitingCompletion = false;
                        lift = true;
                        break;
                    }
                    yield return null;
                    waited += Loop.Clock.UnscaledDeltaTime;
                }
                yield return new WaitRealSeconds(DarkPauseSeconds);
            }
        }
        finally
        {
            state.goingDark = false;
            state.transitionRunning = false;
        }
        if (lift) yield return FadeToLight();
    }

    private IEnumerator FadeToLight()
    {
        State.goingDark = State.transitionRunning; // the curtain's trigger is reset; a running transition keeps its own
        for (float t = (1f - _alpha) * FadeSeconds; t < FadeSeconds; t += Loop.Clock.UnscaledDeltaTime)
        {
            Apply(1f - t / FadeSeconds);
            yield return null;
        }
        Apply(0f);
        _lighting = null;
    }

    private void Apply(float alpha)
    {
        _alpha = Math.Clamp(alpha, 0f, 1f);
        if (_curtain == null) return;
        _curtain.Color = new Color(0f, 0f, 0f, _alpha);
        _curtain.SceneObject.SetActive(_alpha > 0f);
    }
}
