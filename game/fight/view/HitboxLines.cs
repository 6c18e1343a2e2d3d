using System.Globalization;
using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Lockstep;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.View;

/// <summary>
/// Draws a fight frame as lines: every live box as a rectangle outline (body green, hurt cyan,
/// threat magenta, hit red), a diamond at each character's position in its team's colour, the
/// stage floor between its walls, and one status line with both fighters' health and the clock
/// (kept as <see cref="Text"/>; its label shows only while there is no fight).
/// A simulation position (X, Y) is drawn at scene position (X, 0, Y); <see cref="FitCamera"/>
/// turns the camera to look at that plane with x to the right and y up. Lines come from pools
/// that only grow: a frame with fewer boxes hides the spare lines, nothing is destroyed.
/// </summary>
public sealed unsafe class HitboxLines : Component
{
    public const string WaitingText = "waiting for fighters";

    /// <summary>Stage units shown beyond each wall, and below the floor.</summary>
    public const float SideMargin = 2f;
    public const float FloorMargin = 3f;

    /// <summary>The least half height of the view in stage units, for very wide windows.</summary>
    public const float MinimumHalfHeight = 6f;

    private const float MarkerRadius = 0.35f;
    private const float WallHeight = 2f;

    public static readonly Color BodyColor = new(0.25f, 0.9f, 0.3f);
    public static readonly Color HurtColor = new(0.2f, 0.85f, 0.95f);
    public static readonly Color ThreatColor = new(0.95f, 0.3f, 0.95f);
    public static readonly Color HitColor = new(1f, 0.2f, 0.2f);
    public static readonly Color TeamAColor = new(1f, 0.85f, 0.25f);
    public static readonly Color TeamBColor = new(1f, 0.55f, 0.15f);
    public static readonly Color OtherColor = new(0.8f, 0.8f, 0.8f);
    public static readonly Color StageColor = new(0.55f, 0.47f, 0.38f);

    private readonly LinePool?[] _boxes = new LinePool?[4];
    private LinePool? _markers;
    private LineRenderer? _stage;
    private string _text = "";
    private (int A, int B, int Time) _shown = (int.MinValue, int.MinValue, int.MinValue);

    /// <summary>Where the frames come from; null draws the waiting state.</summary>
    public FightRunner? Runner { get; set; }

    /// <summary>The label that shows the status line.</summary>
    public TextLabel? Status { get; set; }

    /// <summary>The camera fitted to the stage each frame.</summary>
    public Camera? Camera { get; set; }

    /// <summary>The stage's half width until a frame tells it.</summary>
    public float StageHalfWidth { get; set; } = FightRoster.DefaultStageWidth;

    /// <summary>
    /// Draw every kind of box, the position markers and the stage line each frame; off (under the
    /// fight view), the boxes are drawn by <see cref="DrawKind"/> only, and the stage line only
    /// while there is no fight.
    /// </summary>
    public bool ShowBoxes { get; set; } = true;

    /// <summary>The status line as last drawn.</summary>
    public string Text => _text;

    /// <summary>Outlines shown for a kind of box in the last drawing.</summary>
    public int Shown(BoxKind kind) => _boxes[(int)kind]?.Count ?? 0;

    /// <summary>One of the outlines shown for a kind, in the pool order of its boxes.</summary>
    public LineRenderer ShownLine(BoxKind kind, int index) => _boxes[(int)kind]!.Shown(index);

    /// <summary>Character markers shown in the last drawing.</summary>
    public int MarkersShown => _markers?.Count ?? 0;

    public LineRenderer ShownMarker(int index) => _markers!.Shown(index);

    protected override void OnLateUpdate()
    {
        var frame = Runner?.Session?.FrameCurrent as Frame;
        Draw(frame);
        FitCamera();
    }

    /// <summary>Draws one frame, or the waiting state for none.</summary>
    public void Draw(Frame? f)
    {
        Build();
        // Without ShowBoxes the box outlines are the view's (DrawKind), left as it drew them.
        if (ShowBoxes) foreach (var pool in _boxes) pool!.Begin();
        _markers!.Begin();

        if (f != null)
        {
            var g = f.Global;
            StageHalfWidth = Math.Max(-g->Stadium_Left.AsFloat, g->Stadium_Right.AsFloat);
            if (ShowBoxes)
            {
                DrawBoxes(f);
                DrawMarkers(f);
            }
        }

        if (ShowBoxes) foreach (var pool in _boxes) pool!.End();
        _markers.End();
        DrawStage();
        ShowStatus(f);
    }

    /// <summary>Turns the camera onto the fight plane and scales it so the stage fills the width.</summary>
    public void FitCamera()
    {
        if (Camera == null) return;
        var width = Math.Max(1, Loop.ScreenWidth);
        var height = Math.Max(1, Loop.ScreenHeight);
        var halfWidth = StageHalfWidth + SideMargin;
        var halfHeight = Math.Max(MinimumHalfHeight, halfWidth * height / width);
        Camera.OrthographicSize = halfHeight;
        // Looking along the plane's depth: the camera's up becomes the plane's y (scene z).
        Camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        Camera.Transform.Position = new Vector3(0f, -10f, halfHeight - FloorMargin);
    }

    /// <summary>A simulation position on the scene's ground plane.</summary>
    public static Vector3 ToScene(FPVector2 position) => ToScene(position.X.AsFloat, position.Y.AsFloat);

    public static Vector3 ToScene(float x, float y) => new(x, 0f, y);

    /// <summary>
    /// Outlines one kind of box on its own: the kind's lines go back to their pool, and with
    /// <paramref name="show"/> every live box of the kind in the frame gets one again, in pool order.
    /// </summary>
    public void DrawKind(BoxKind kind, Frame? f, bool show)
    {
        Build();
        var pool = _boxes[(int)kind]!;
        pool.Begin();
        if (show && f != null)
            switch (kind)
            {
                case BoxKind.Body: { var it = f.GetAllBFE_HitboxEntity_Bodies(false); while (it.Next()) Outline(kind, it.Current->Position, it.Current->Extends); break; }
                case BoxKind.Hurt: { var it = f.GetAllBFE_HitboxEntity_Hurts(false); while (it.Next()) Outline(kind, it.Current->Position, it.Current->Extends); break; }
                case BoxKind.Threat: { var it = f.GetAllBFE_HitboxEntity_Threads(false); while (it.Next()) Outline(kind, it.Current->Position, it.Current->Extends); break; }
                case BoxKind.Hit: { var it = f.GetAllBFE_HitboxEntity_Hits(false); while (it.Next()) Outline(kind, it.Current->Position, it.Current->Extends); break; }
            }
        pool.End();
    }

    private void DrawBoxes(Frame f)
    {
        var body = f.GetAllBFE_HitboxEntity_Bodies(false);
        while (body.Next()) Outline(BoxKind.Body, body.Current->Position, body.Current->Extends);
        var hurt = f.GetAllBFE_HitboxEntity_Hurts(false);
        while (hurt.Next()) Outline(BoxKind.Hurt, hurt.Current->Position, hurt.Current->Extends);
        var threat = f.GetAllBFE_HitboxEntity_Threads(false);
        while (threat.Next()) Outline(BoxKind.Threat, threat.Current->Position, threat.Current->Extends);
        var hit = f.GetAllBFE_HitboxEntity_Hits(false);
        while (hit.Next()) Outline(BoxKind.Hit, hit.Current->Position, hit.Current->Extends);
    }

    private void Outline(BoxKind kind, FPVector2 position, FPVector2 extends)
    {
        var line = _boxes[(int)kind]!.Take();
        float x = position.X.AsFloat, y = position.Y.AsFloat, ex = extends.X.AsFloat, ey = extends.Y.AsFloat;
        var points = line.Points;
        points[0] = ToScene(x + ex, y + ey);
        points[1] = ToScene(x - ex, y + ey);
        points[2] = ToScene(x - ex, y - ey);
        points[3] = ToScene(x + ex, y - ey);
    }

    private void DrawMarkers(Frame f)
    {
        var characters = f.GetAllBFE_CharacterEntities(false);
        while (characters.Next())
        {
            var c = characters.Current;
            var line = _markers!.Take();
            line.Color = c->Current_Team switch
            {
                BFE_Enum_CharacterTeam.Team_A => TeamAColor,
                BFE_Enum_CharacterTeam.Team_B => TeamBColor,
                _ => OtherColor,
            };
            float x = c->Transform2D.Position.X.AsFloat, y = c->Transform2D.Position.Y.AsFloat;
            var points = line.Points;
            points[0] = ToScene(x + MarkerRadius, y);
            points[1] = ToScene(x, y + MarkerRadius);
            points[2] = ToScene(x - MarkerRadius, y);
            points[3] = ToScene(x, y - MarkerRadius);
        }
    }

    private void DrawStage()
    {
        var points = _stage!.Points;
        var w = StageHalfWidth;
        points[0] = ToScene(-w, WallHeight);
        points[1] = ToScene(-w, 0f);
        points[2] = ToScene(w, 0f);
        points[3] = ToScene(w, WallHeight);
    }

    private void ShowStatus(Frame? f)
    {
        BFE_CharacterEntity* a = null, b = null;
        if (f != null)
        {
            a = f.GetBFE_CharacterEntity(f.Global->team_A_character_ref);
            b = f.GetBFE_CharacterEntity(f.Global->team_B_character_ref);
        }
        if (a == null && b == null)
        {
            _shown = (int.MinValue, int.MinValue, int.MinValue);
            _text = Runner?.Failure ?? WaitingText;
        }
        else
        {
            // Before the round clock is set (while the fighters are placed) it shows the round's full time.
            int time = f!.Global->Game_Progress == BFE_Enum_GameProgress.SYNCING ? BFE_GameSystem_ProgressController.RoundTime : f.Global->Game_Time.AsInt;
            var now = (Health(a), Health(b), time);
            if (now != _shown)
            {
                _shown = now;
                _text = string.Create(CultureInfo.InvariantCulture,
                    $"P1 HP {HealthText(now.Item1)}    P2 HP {HealthText(now.Item2)}    Time {now.Item3}");
            }
        }
        var noFight = a == null && b == null;
        // Under the view the stage's own art shows the floor: the line is for the boxes' drawing.
        Show(_stage!.SceneObject, noFight || ShowBoxes);
        if (Status == null) return;
        Status.Text = _text;
        // A running fight has its HUD; the line is shown only while there is no fight to show
        // (waiting for the fighters, or why the fight could not start).
        Show(Status.SceneObject, noFight);
    }

    private static void Show(SceneObject o, bool shown)
    {
        if (o.ActiveSelf != shown) o.SetActive(shown);
    }

    private static int Health(BFE_CharacterEntity* c) => c == null ? int.MinValue : c->BFE_CharacterMeter.HP_Recoverable.AsInt;

    private static string HealthText(int hp) => hp == int.MinValue ? "-" : hp.ToString(CultureInfo.InvariantCulture);

    private void Build()
    {
        if (_stage != null) return;
        _stage = LinePool.NewLine(new SceneObject("Stage", SceneObject), StageColor, closed: false);
        _boxes[(int)BoxKind.Body] = new LinePool(SceneObject, "Body boxes", BodyColor);
        _boxes[(int)BoxKind.Hurt] = new LinePool(SceneObject, "Hurt boxes", HurtColor);
        _boxes[(int)BoxKind.Threat] = new LinePool(SceneObject, "Threat boxes", ThreatColor);
        _boxes[(int)BoxKind.Hit] = new LinePool(SceneObject, "Hit boxes", HitColor);
        _markers = new LinePool(SceneObject, "Characters", OtherColor);
    }

    /// <summary>Four-point lines under one group object, taken in order each frame; spare ones are hidden.</summary>
    private sealed class LinePool(SceneObject owner, string name, Color color)
    {
        private readonly SceneObject _group = new(name, owner);
        private readonly List<LineRenderer> _lines = new();

        public int Count { get; private set; }

        public LineRenderer Shown(int index) =>
            (uint)index < (uint)Count ? _lines[index] : throw new ArgumentOutOfRangeException(nameof(index));

        public void Begin() => Count = 0;

        public LineRenderer Take()
        {
            if (Count == _lines.Count)
                _lines.Add(NewLine(new SceneObject(name + " " + _lines.Count.ToString(CultureInfo.InvariantCulture), _group), color, closed: true));
            var line = _lines[Count++];
            line.Enabled = true;
            return line;
        }

        public void End()
        {
            for (var i = Count; i < _lines.Count; i++) _lines[i].Enabled = false;
        }

        public static LineRenderer NewLine(SceneObject obj, Color color, bool closed)
        {
            var line = obj.AddComponent<LineRenderer>();
            line.Color = color;
            line.Width = 2f;
            line.Closed = closed;
            line.UseWorldSpace = true;
            line.SetPoints(Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero);
            return line;
        }
    }
}
