/*
 * Runs the real fight scene on a headless engine loop and compares what it draws with the
 * simulation's current frame. FightSceneLoop builds the scene, finds its components and advances
 * it in steps of a sixtieth of a second; the tests then read box outlines, markers, status text
 * and camera through it. Expected values come from the live entities of the frame, so a test steps
 * first and reads both sides afterwards. Most fights use the fixed idle fighters of TestRoster,
 * and two tests load the repository's own content.
 */
using Brackenfall.Game.Tests.Fight;
using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Game.Fight;
using Brackenfall.Game.Fight.Stage;
using Brackenfall.Game.Fight.View;
using Brackenfall.Lockstep;
using Brackenfall.Sim;

namespace Brackenfall.Game.Tests.Fight;

/// <summary>The fight scene on a headless engine loop, stepped at 60 frames a second.</summary>
internal sealed class FightSceneLoop : IDisposable
{
    /// <summary>
    /// Owns the engine loop that the scene runs on, and is disposed along with this object.
    /// </summary>
    private readonly TestLoop _test;

    /// <param name="contentDirectory">Where the loop loads textures and sounds; none by default.</param>
    /// <param name="prepare">runs on the new loop before the scene is built (switching touch controls on, say)</param>
    /// <param name="dataDirectory">the loop's data folder (kept); null uses a new one removed at the end</param>
    /// <param name="script">plays both players' buttons instead of the opponent</param>
    public FightSceneLoop(FightRoster roster, int width = 1280, int height = 720, Opponent opponent = Opponent.RandomButtons,
        string? contentDirectory = null, Action<EngineLoop>? prepare = null, string? dataDirectory = null, InputScript? script = null)
    {
        // Order matters from here to the first step: prepare has to see the loop before the scene
        // exists, and the ports and the scene registration must be in place before the scene is
        // loaded by name.
        _test = new TestLoop(contentDirectory, width, height, dataDirectory);
        prepare?.Invoke(Loop);
        GamePortsFixture.Assign(Loop);
        FightScene.Register(Loop, roster, opponent, script);
        Loop.SceneRegistry.Load(FightScene.Name);
        Loop.Step(1f / 60f); // the scene is built at the end of this frame
        // Single throws when the object is missing or doubled, so a scene that was built wrongly
        // fails here and not later in a test.
        var fight = Loop.SceneRegistry.GetLoaded(FightScene.Name)!.RootObjects.Single(o => o.Name == "Fight");
        Lines = fight.GetComponent<HitboxLines>()!;
        Runner = fight.GetComponent<FightRunner>()!;
        View = fight.GetComponent<BFE_MainGameView>()!;
        View.Lines = null; // these tests look at the box outlines, which the view shows only in training
        Camera = Loop.SceneRegistry.GetLoaded(FightScene.Name)!.RootObjects.Single(o => o.Name == "Main Camera").GetComponent<Camera>()!;
    }

    public EngineLoop Loop => _test.Loop;
    public HitboxLines Lines { get; }
    public BFE_MainGameView View { get; }
    public FightRunner Runner { get; }
    public Camera Camera { get; }

    /// <summary>
    /// Needs a session with a current frame. Tests fetch it again after stepping instead of holding
    /// on to an earlier one.
    /// </summary>
    public Frame Frame => (Frame)Runner.Session!.FrameCurrent!;

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++) Loop.Step(1f / 60f);
    }

    public void Dispose()
    {
        _test.Dispose();
    }
}

public unsafe class FightSceneTests
{
    /// <summary>
    /// Reads the expected boxes of each kind straight from the simulation. The order of iteration
    /// matters, because box i is compared with shown line i of the same kind.
    /// </summary>
    private static readonly Dictionary<BoxKind, Func<Frame, List<(FPVector2 Position, FPVector2 Extends)>>> LiveBoxes = new()
    {
        [BoxKind.Body] = f => { var l = new List<(FPVector2, FPVector2)>(); var it = f.GetAllBFE_HitboxEntity_Bodies(false); while (it.Next()) l.Add((it.Current->Position, it.Current->Extends)); return l; },
        [BoxKind.Hurt] = f => { var l = new List<(FPVector2, FPVector2)>(); var it = f.GetAllBFE_HitboxEntity_Hurts(false); while (it.Next()) l.Add((it.Current->Position, it.Current->Extends)); return l; },
        [BoxKind.Threat] = f => { var l = new List<(FPVector2, FPVector2)>(); var it = f.GetAllBFE_HitboxEntity_Threads(false); while (it.Next()) l.Add((it.Current->Position, it.Current->Extends)); return l; },
        [BoxKind.Hit] = f => { var l = new List<(FPVector2, FPVector2)>(); var it = f.GetAllBFE_HitboxEntity_Hits(false); while (it.Next()) l.Add((it.Current->Position, it.Current->Extends)); return l; },
    };

    /// <summary>
    /// Compares the drawn outlines with the live boxes in both directions: each box has its line
    /// with the right corners, and no further line is visible.
    /// </summary>
    private static void AssertOutlinesMatch(FightSceneLoop fight)
    {
        var frame = fight.Frame;
        foreach (var (kind, live) in LiveBoxes)
        {
            var boxes = live(frame);
            // Checked before the loop so that index i is valid on both sides.
            Assert.Equal(boxes.Count, fight.Lines.Shown(kind));
            for (var i = 0; i < boxes.Count; i++)
            {
                var line = fight.Lines.ShownLine(kind, i);
                Assert.True(line.IsActiveAndEnabled);
                Assert.True(line.Closed);
                var (p, e) = boxes[i];
                float x = p.X.AsFloat, y = p.Y.AsFloat, ex = e.X.AsFloat, ey = e.Y.AsFloat;
                // Extends are half sizes, and the simulation's y becomes the scene's z. Corners
                // run from top right through top left and bottom left to bottom right: centre (0,
                // 1) with extends (0.5, 1) gives (0.5, 0, 2), (-0.5, 0, 2), (-0.5, 0, 0), (0.5, 0,
                // 0). The comparison is exact, so the drawing code must yield the same floats.
                Assert.Equal(
                    new[] { new Vector3(x + ex, 0, y + ey), new Vector3(x - ex, 0, y + ey), new Vector3(x - ex, 0, y - ey), new Vector3(x + ex, 0, y - ey) },
                    line.Points);
            }
        }
        // Spare pooled lines beyond the live boxes are hidden, not left showing an old box.
        var shown = fight.Lines.SceneObject.GetComponentsInChildren<LineRenderer>().Count(l => l.IsActiveAndEnabled);
        // Markers are line renderers as well. With both test fighters at their fullest this is 2
        // body, 2 hurt, 2 threat and 4 hit boxes, 2 markers and the stage: 13 lines.
        var expected = LiveBoxes.Values.Sum(live => live(frame).Count) + fight.Lines.MarkersShown + 1; // + the stage
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void Every_rendered_frame_outlines_exactly_the_live_boxes_of_the_current_frame()
    {
        using var log = Log.Capture();
        using var fight = new FightSceneLoop(TestRoster.Build(1000, 800));
        // Collects the distinct pairs of threat and hit counts, to show later that the comparison
        // met changing boxes.
        var seen = new HashSet<(int Threat, int Hit)>();
        for (var frame = 0; frame < 150; frame++)
        {
            fight.Step(1);
            AssertOutlinesMatch(fight);
            seen.Add((fight.Lines.Shown(BoxKind.Threat), fight.Lines.Shown(BoxKind.Hit)));
        }
        // Proves that the simulation advanced; otherwise the loop could have compared one
        // unchanging frame 150 times.
        Assert.True(fight.Frame.Number > 100);
        // The boxes came and went as the idle loops: none, threat only, threat and both hits.
        Assert.Contains((0, 0), seen);
        // Two fighters with one threat box and two hit boxes each give (2, 4) while the hit frames
        // 10 to 20 overlap the threat frames 5 to 25.
        Assert.Contains((2, 4), seen);
        Assert.Equal(2, fight.Lines.Shown(BoxKind.Body));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Each_character_gets_a_marker_at_its_position_in_its_team_colour()
    {
        using var fight = new FightSceneLoop(TestRoster.Build(1000, 1000));
        fight.Step(5);
        var f = fight.Frame;
        var expected = new List<(Vector3, Color)>();
        // The list follows entity order, which the markers must share, since marker i is matched
        // with entry i.
        var it = f.GetAllBFE_CharacterEntities(false);
        while (it.Next())
            expected.Add((HitboxLines.ToScene(it.Current->Transform2D.Position),
                it.Current->Current_Team == BFE_Enum_CharacterTeam.Team_A ? HitboxLines.TeamAColor : HitboxLines.TeamBColor));
        Assert.Equal(2, expected.Count);
        Assert.Equal(2, fight.Lines.MarkersShown);
        for (var i = 0; i < expected.Count; i++)
        {
            var marker = fight.Lines.ShownMarker(i);
            // The mean of the outline's points is taken as the marker's centre, so the check does
            // not depend on its size or number of corners; the small tolerance absorbs float
            // rounding.
            var centre = marker.Points.Aggregate(Vector3.Zero, (sum, p) => sum + p) / marker.Points.Count;
            Assert.True(Vector3.Distance(expected[i].Item1, centre) < 1e-4f, $"marker {i} at {centre}, fighter at {expected[i].Item1}");
            Assert.Equal(expected[i].Item2, marker.Color);
        }
    }

    [Fact]
    public void The_status_line_holds_both_healths_and_the_clock_from_the_first_frame_and_stays_hidden_under_the_HUD()
    {
        using var fight = new FightSceneLoop(TestRoster.Build(1000, 800));
        // Few enough steps that the fight is still SYNCING, the phase in which the clock reads 0.
        fight.Step(3);
        var g = fight.Frame.Global;
        var a = fight.Frame.GetBFE_CharacterEntity(g->team_A_character_ref);
        var b = fight.Frame.GetBFE_CharacterEntity(g->team_B_character_ref);
        Assert.Equal(1000, a->BFE_CharacterMeter.HP_Recoverable.AsInt);
        Assert.Equal(800, b->BFE_CharacterMeter.HP_Recoverable.AsInt);
        // Before the round clock is set, the line shows the round's full time, not 0.
        Assert.Equal(BFE_Enum_GameProgress.SYNCING, g->Game_Progress);
        Assert.Equal(0, g->Game_Time.AsInt);
        var expected = $"P1 HP 1000    P2 HP 800    Time {BFE_GameSystem_ProgressController.RoundTime}";
        Assert.Equal(expected, fight.Lines.Text);
        Assert.Equal(expected, fight.Lines.Status!.Text);
        Assert.False(fight.Lines.Status.SceneObject.ActiveSelf, "a running fight has its HUD: the line is not drawn over it");

        // A change of health in the frame shows on the next rendered frame.
        a->BFE_CharacterMeter.HP_Recoverable = 640;
        // No time passes in this step, so the line has to pick up the value just written to the
        // present frame.
        fight.Loop.Step(0f);
        Assert.StartsWith("P1 HP 640    P2 HP 800", fight.Lines.Text);
    }

    [Fact]
    public void Under_the_fight_view_a_running_fight_draws_no_stage_line_of_its_own()
    {
        using var fight = new FightSceneLoop(TestRoster.Build(1000, 1000));
        // Restores the link that the FightSceneLoop constructor cut; through it the view turns the
        // box drawing off.
        fight.View.Lines = fight.Lines; // as the window's fight has it
        fight.Step(5);
        Assert.False(fight.Lines.ShowBoxes);
        Assert.DoesNotContain(fight.Lines.SceneObject.GetComponentsInChildren<LineRenderer>(), l => l.IsActiveAndEnabled);
    }

    [Fact]
    public void Without_fighters_only_the_stage_is_drawn_and_the_line_says_so()
    {
        using var log = Log.Capture();
        using var fight = new FightSceneLoop(FightRoster.Empty());
        fight.Step(30);
        Assert.Equal(HitboxLines.WaitingText, fight.Lines.Text);
        Assert.Equal(HitboxLines.WaitingText, fight.Lines.Status!.Text);
        Assert.True(fight.Lines.Status.SceneObject.ActiveSelf);
        foreach (var kind in Enum.GetValues<BoxKind>()) Assert.Equal(0, fight.Lines.Shown(kind));
        Assert.Equal(0, fight.Lines.MarkersShown);
        // Single both proves that just one line is visible and returns it for the checks of its
        // ends.
        var stage = Assert.Single(fight.Lines.SceneObject.GetComponentsInChildren<LineRenderer>(), l => l.IsActiveAndEnabled);
        Assert.Contains(new Vector3(-FightRoster.DefaultStageWidth, 0, 0), stage.Points);
        Assert.Contains(new Vector3(FightRoster.DefaultStageWidth, 0, 0), stage.Points);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_repository_roster_fights_against_the_computer_with_every_box_outlined()
    {
        using var log = Log.Capture();
        // The problem text becomes the assertion message below, so a content fault is named in the
        // test result.
        var roster = FightRoster.TryLoad(Repository.Content, out var problem);
        Assert.True(roster != null, problem);
        Assert.Equal(2, roster.Fighters.Count);
        Assert.Equal(Opponent.Cpu, roster.ChooseOpponent());

        using var fight = new FightSceneLoop(roster);
        var boxesSeen = 0;
        // 900 frames are 15 seconds of fight. Outlines are compared on every 30th frame, 30 times
        // in all, while the error log covers the whole run.
        for (var frame = 0; frame < 900; frame++)
        {
            fight.Step(1);
            if (frame % 30 != 0) continue;
            AssertOutlinesMatch(fight);
            boxesSeen = Math.Max(boxesSeen, fight.Lines.Shown(BoxKind.Hurt));
        }
        // Keeps the comparison from passing on samples that never held a hurt box.
        Assert.True(boxesSeen > 0);
        Assert.StartsWith("P1 HP ", fight.Lines.Text);
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(2436, 1125)]
    public void The_fight_plane_shows_x_to_the_right_and_y_up_with_both_fighters_inside_the_window(int width, int height)
    {
        using var fight = new FightSceneLoop(TestRoster.Build(1000, 1000), width, height);
        fight.Step(32); // the fight camera has settled on the fighters
        // Maps a point of the fight plane to window pixels; y grows upwards here, as the checks
        // below require.
        Vector2 Screen(float x, float y) => fight.Camera.WorldToScreenPoint(HitboxLines.ToScene(x, y), width, height);

        var origin = Screen(0, 0);
        Assert.True(Screen(1, 0).X > origin.X && Math.Abs(Screen(1, 0).Y - origin.Y) < 1e-3f, "x goes right");
        Assert.True(Screen(0, 1).Y > origin.Y && Math.Abs(Screen(0, 1).X - origin.X) < 1e-3f, "y goes up");
        // Measured along x, then used as the expected length of one unit along y, so a stretched
        // picture fails at any window shape.
        var pixelsPerUnit = Screen(1, 0).X - origin.X;
        // The same scale both ways, to a thousandth of a unit's pixels (the projection is float maths).
        Assert.Equal(pixelsPerUnit, Screen(0, 1).Y - origin.Y, pixelsPerUnit * 1e-3f);

        // These positions are static and come from the running camera, so they are read only after
        // the steps. X and Z are passed because the scene's height lies on z.
        foreach (var team in new[] { BattleCamera.A_position, BattleCamera.B_position })
            Assert.InRange(Screen(team.X, team.Z).X, width * 0.05f, width * 0.95f);
        Assert.InRange(origin.Y, 0f, height * 0.3f);                 // the floor sits low in the window
        Assert.InRange(Screen(0, 8).Y, origin.Y, (float)height);    // and a jump's height stays in view
    }
    [Fact]
    public unsafe void The_edge_covers_show_once_the_HUD_allows_them_and_the_camera_runs_towards_a_stage_edge()
    {
        // The repository's fighters: the view places only characters it draws, and the camera follows those.
        var roster = FightRoster.TryLoad(Repository.Content, out var problem) ?? throw new InvalidOperationException(problem);
        using var fight = new FightSceneLoop(roster, opponent: Opponent.Cpu);
        var camera = fight.Loop.SceneRegistry.FindFirst<BattleCamera>()!;
        var hud = fight.Loop.SceneRegistry.FindFirst<Brackenfall.Game.Fight.Hud.FightUIModel>()!;
        // Ends at the HUD's signal or after 900 frames, and the assertion after the loop tells the
        // two apart. The covers are also checked on the very frame in which show_cover turns on,
        // as the flag is tested only before the next step.
        for (var frame = 0; frame < 900 && !hud.show_cover; frame++)
        {
            fight.Step(1);
            Assert.False(camera.LCover!.ActiveSelf || camera.RCover!.ActiveSelf); // not before the HUD allows them
        }
        Assert.True(camera.cover_enabled);
        Assert.True(hud.show_cover, "the HUD never reached READY");

        // Both fighters are held far right, so the camera's target runs past 5 units from the middle.
        for (var frame = 0; frame < 90; frame++)
        {
            // Repeated before each step because the simulation goes on moving the fighters. Only x
            // is forced; y keeps its value.
            var it = fight.Frame.GetAllBFE_CharacterEntities(false);
            while (it.Next()) it.Current->Transform2D.Position = new FPVector2(FP.FromInt(20), it.Current->Transform2D.Position.Y);
            fight.Step(1);
        }
        // Read after the last step, so that the ratio belongs to the same frame as the boundaries
        // compared below.
        var r = camera.diff_ratio;
        Assert.True(Math.Abs(BattleCamera.camera_target_position.X) >= 5f, $"target {BattleCamera.camera_target_position} A {BattleCamera.A_position} B {BattleCamera.B_position} {fight.Frame.Global->Game_Progress}");
        // Both covers are switched on together, although the camera runs towards one edge only.
        Assert.True(camera.LCover!.ActiveSelf && camera.RCover!.ActiveSelf);
        Assert.Equal(BattleCamera.Boundaries(25f, r), (camera.left_boundary, camera.right_boundary));
    }
}
