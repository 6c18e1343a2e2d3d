/*
 * Builds a small scene in code and links it with the fight in both directions. Build makes the
 * objects and hands the camera, grading effect, fighter transform and label to a Demo component,
 * which starts the tweens and sounds in OnStart and handles the keys and the timed beat in
 * OnUpdate. A Switch on each side holds the other scene's name: AddSwitch puts one on a fight
 * object, Build puts one in the demo.
 */
using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Game.Fight;
using Brackenfall.Game.Fight.Stage;

namespace Brackenfall.App;

/// <summary>
/// A small scene that shows the engine services at work: a fighter box tweened back and forth
/// and pulsing, a camera shake with a hit sound and a rumble every 1.5 s, colour grading switched
/// with G and its look changed with L, the stage's ambience and music. F9 goes back to the fight
/// (and F9 in the fight comes here).
/// </summary>
public static class ServicesDemoScene
{
    public const string Name = "services-demo";

    public static void Register(EngineLoop loop)
    {
        // Switch calls this on each F9 press, in the fight and in the demo, so a name that is
        // already registered is passed over.
        if (!loop.SceneRegistry.IsRegistered(Name)) loop.SceneRegistry.Register(Name, Build);
    }

    /// <summary>Adds the F9 switch to a scene object of the fight.</summary>
    public static void AddSwitch(SceneObject host) => host.AddComponent<Switch>().Target = Name;

    private static void Build(Scene scene)
    {
        // The fight's view: a perspective camera 40 units back, seeing simulation (X, Y) at scene (X, 0, Y).
        var cameraObject = scene.CreateObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.Orthographic = false;
        camera.FieldOfView = 29f;
        camera.BackgroundColor = new Color(0.16f, 0.2f, 0.3f);
        camera.Transform.Position = new Vector3(0f, 40f, 3f);
        camera.Transform.EulerAngles = new Vector3(90f, 90f, 90f);
        var grading = cameraObject.AddComponent<PostProcessEffect>();
        grading.Profile = new ColorGradingProfile { Lut = ColorLooks.Warm, Contrast = 1.25f, Outline = true, VignetteBlink = 0.2f };

        // A box's position is its middle, so the figures stand on the ground: the ground at -0.5
        // and 1 high ends at 0, and a fighter at 1.5 and 3 high begins at 0.
        Box(scene, "Ground", new Vector3(0f, 0f, -0.5f), new Vector2(30f, 1f), new Color(0.35f, 0.27f, 0.18f));
        Box(scene, "Sun", new Vector3(-8f, 5f, 8f), new Vector2(2.5f, 2.5f), new Color(1f, 0.95f, 0.7f));
        var fighter = Box(scene, "Fighter", new Vector3(-5f, 0f, 1.5f), new Vector2(1.5f, 3f), new Color(0.85f, 0.3f, 0.25f));
        fighter.Layer = FightLayers.P1;
        var rival = Box(scene, "Rival", new Vector3(5f, 0f, 1.5f), new Vector2(1.5f, 3f), new Color(0.25f, 0.5f, 0.9f));
        rival.Layer = FightLayers.P2;

        var audio = scene.CreateObject("Audio");
        foreach (var bank in new[] { "sounds/shared.json", "sounds/characters.json", "sounds/stages/stage_01.json" })
            audio.AddComponent<AudioController>().LoadBank(bank);

        var canvasObject = scene.CreateUiObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.ExpandToFit = true;
        var help = SceneObject.CreateUi("Help", canvasObject);
        help.RectTransform!.Pin(new Vector2(0f, 1f), new Vector2(1240f, 40f), new Vector2(20f, -16f), new Vector2(0f, 1f));
        var label = help.AddComponent<TextLabel>();
        label.FontSize = 24f;
        label.Alignment = TextAlignment.UpperLeft;
        label.Color = new Color(0.95f, 0.95f, 0.97f);

        var demo = scene.CreateObject("Demo").AddComponent<Demo>();
        demo.Camera = camera;
        demo.Grading = grading;
        demo.Fighter = fighter.Transform;
        demo.Label = label;
        scene.CreateObject("Switch").AddComponent<Switch>().Target = FightScene.Name;
    }

    private static SceneObject Box(Scene scene, string name, Vector3 position, Vector2 size, Color color)
    {
        var obj = scene.CreateObject(name);
        var box = obj.AddComponent<RectangleRenderer>();
        box.Size = size;
        box.Color = color;
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = new Vector3(90f, 0f, 0f); // lies on the view's plane: local y is scene height
        return obj;
    }

    /// <summary>Goes to another scene on F9.</summary>
    private sealed class Switch : Component
    {
        public string Target { get; set; } = ServicesDemoScene.Name;

        protected override void OnUpdate()
        {
            if (!Loop.Input.WasKeyPressed(Key.F9)) return;
            Register(Loop);
            // The call above covers the demo's name alone. When the fight's scene is not
            // registered, F9 does nothing there.
            if (Loop.SceneRegistry.IsRegistered(Target)) Loop.SceneRegistry.Load(Target);
        }
    }

    private sealed class Demo : Component
    {
        private float _nextShake;
        private int _look;
        private int _beat;

        public Camera? Camera { get; set; }
        public PostProcessEffect? Grading { get; set; }
        public Transform? Fighter { get; set; }
        public TextLabel? Label { get; set; }

        protected override void OnStart()
        {
            // The target lies 2 units short of the rival, at x = 3, where two boxes 1.5 wide leave
            // a gap of 0.5 (3.75 to 4.25). The pulse below widens the box by 1.15 but keeps its
            // height, so its feet stay on the ground.
            Fighter?.MoveTo(new Vector3(5f, 0f, 1.5f) - new Vector3(2f, 0f, 0f), 1.2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.PingPong);
            Fighter?.ScaleTo(new Vector3(1.15f, 1f, 1.15f), 0.3f).SetLoops(-1, LoopType.PingPong);
            AudioToolkit.PlayAmbience("Ambience");
            AudioToolkit.PlayMusic("Music", volume: 0.6f, delay: 0.5f);
            _nextShake = 1f;
            ShowHelp();
        }

        protected override void OnUpdate()
        {
            if (Loop.Input.WasKeyPressed(Key.G) && Grading != null)
            {
                Grading.Enabled = !Grading.Enabled;
                ShowHelp();
            }
            // L works while the grading is off too: the profile takes the new look, and the label
            // goes on saying "off" until G is pressed.
            if (Loop.Input.WasKeyPressed(Key.L) && Grading != null)
            {
                _look = (_look + 1) % ColorLooks.Settings.Count;
                Grading.Profile.Lut = ColorLooks.Settings[_look];
                ShowHelp();
            }
            // Everything below belongs to the beat, so key handling has to stay above this return.
            if (Loop.Clock.Time < _nextShake || Camera == null) return;
            _nextShake += 1.5f;
            // The shake has no y part because the camera looks along y: the picture moves, but the
            // viewing distance stays.
            Camera.Transform.ShakePosition(0.35f, new Vector3(0.6f, 0f, 0.6f), vibrato: 20, seed: _beat);
            // The count goes up after it is read, so the shake and the sound share one number:
            // beats 0, 1 and 2 play the three names in order, and beat 3 starts again with
            // "hit_light".
            AudioToolkit.Play((_beat++ % 3) switch { 0 => "hit_light", 1 => "whoosh_heavy_P1", _ => "VO_Fight" });
            Haptics.MediumImpact();
        }

        /// <summary>
        /// The text is a snapshot, so a key that changes the grading must call this afterwards. A
        /// missing effect reads as "off", like a disabled one.
        /// </summary>
        private void ShowHelp()
        {
            if (Label == null) return;
            var grading = Grading is { Enabled: true } g ? $"on ({g.Profile.Lut?.Name})" : "off";
            Label.Text = $"Services demo: grading {grading}. G grading, L next look, F9 back to the fight";
        }
    }
}
