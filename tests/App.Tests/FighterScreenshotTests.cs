using Brackenfall.Engine;
using Brackenfall.Game;
using Brackenfall.Game.Fight;
using Brackenfall.Game.Fight.View;
using Brackenfall.Sim;
using StbImageSharp;

namespace Brackenfall.App.Tests;

/// <summary>
/// The window's fight as a player sees it, from the built program under a display: screenshots of
/// a scripted fight (tests/App.Tests/scripts/poses.inputs), kept in screenshots/fight-poses next to
/// the test binaries. Player 1's fighter wears red, player 2's green.
/// </summary>
public sealed unsafe class FighterScreenshotTests
{
    private const int Width = 1280, Height = 720;

    private static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "scripts", name);

    private static string ShotFolder
    {
        get
        {
            var folder = Path.Combine(AppContext.BaseDirectory, "screenshots", "fight-poses");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    private const BFE_Enum_CharacterTeam Player1 = BFE_Enum_CharacterTeam.Team_A, Player2 = BFE_Enum_CharacterTeam.Team_B;

    /// <summary>
    /// A rendered frame of a script and the fighter whose pose it shows changed since the shot
    /// before; <paramref name="Feet"/>: the change is in the feet (a step), so the two shots are
    /// compared by the fighter's shoes.
    /// </summary>
    private readonly record struct PoseShot(string Name, int Frames, BFE_Enum_CharacterTeam Changed, bool Feet = false);

    // poses.inputs: the fighters standing (the intro), player 1 mid-stride walking in, in the air, its light attack
    // landing, player 2 reeling from it, player 2 lying on the floor once the knock-down's spark has
    // faded (it covers the fallen fighter for half a second). A step keeps the outfit's shape of
    // standing at this size (only the legs move): it is told by the shoes.
    private static readonly PoseShot[] FightPoses =
    [
        new("idle", 300, Player1),
        new("walk", 600, Player1, Feet: true),
        new("jump", 668, Player1),
        new("attack", 944, Player1),
        new("hit", 952, Player2),
        new("knockdown", 1230, Player2),
    ];

    // victory.inputs: player 1 standing over player 2 after the second knock-out, then striking
    // its victory pose under the close-up camera.
    private static readonly PoseShot[] VictoryPoses =
    [
        new("won", 3905, Player1),
        new("victory", 3950, Player1),
    ];

    // The outfits' own colours: player 1's red is brighter than the stage's roofs.
    private static bool IsRed(byte r, byte g, byte b) => r > 185 && g < 80 && b < 90;
    private static bool IsGreen(byte r, byte g, byte b) => g > 100 && g > r + 40 && g > b + 20;

    private static Func<byte, byte, byte, bool> Outfit(BFE_Enum_CharacterTeam team) => team == Player1 ? IsRed : IsGreen;

    // Player 1's gold shoes (the stage's lit windows are paler, and higher than a stride's reach).
    private static bool IsGold(byte r, byte g, byte b) => r > 200 && g > 140 && b < 90;

    private static Func<byte, byte, byte, bool> Shoes(BFE_Enum_CharacterTeam team) =>
        team == Player1 ? IsGold : throw new ArgumentException("only player 1's steps are compared", nameof(team));

    [WindowFact]
    public void Each_pose_of_the_scripted_fight_changes_the_fighter_that_moved() =>
        AssertEachPoseChanges("poses.inputs", FightPoses);

    // The victory pose holds the camera (its record moves it closer on the winner).
    [WindowFact]
    public void The_winner_strikes_its_victory_pose_after_the_last_knock_out() =>
        AssertEachPoseChanges("victory.inputs", VictoryPoses);

    /// <summary>
    /// Compares each shot's fighter with itself in the shot before, as the outfit-coloured pixels
    /// around where the camera shows its simulation position, relative to that point and in the
    /// first shot's scale: the stage sliding under a moving camera, the camera closing in, or the
    /// fighter standing elsewhere, changes nothing there; only a change of the drawn figure does.
    /// </summary>
    private static void AssertEachPoseChanges(string scriptName, PoseShot[] poses)
    {
        var script = Script(scriptName);
        var feet = SimulatedFeet(script, poses.Select(p => p.Frames).ToArray());
        var shots = poses.Select(p => Shot(p.Name, p.Frames, script)).ToArray();
        var unchanged = new List<string>();
        for (var i = 1; i < poses.Length; i++)
        {
            var team = poses[i].Changed;
            var rest = feet[poses[0].Frames][team].PixelsPerUnit;
            var (look, height) = poses[i].Feet ? (Shoes(team), FeetHeight) : (Outfit(team), FigureHeight);
            var before = Figure(shots[i - 1], feet[poses[i - 1].Frames][team], rest, look, height);
            var after = Figure(shots[i], feet[poses[i].Frames][team], rest, look, height);
            var changed = Unmatched(before, after) + Unmatched(after, before);
            var at = $"\"{poses[i].Name}\" shows {team} as \"{poses[i - 1].Name}\" did: {changed} of {before.Count} + {after.Count} figure pixels changed";
            if (before.Count < MinimumFigure || after.Count < MinimumFigure || changed <= (before.Count + after.Count) / 5) unchanged.Add(at);
        }
        Assert.True(unchanged.Count == 0, string.Join("\n", unchanged));
    }

    /// <summary>
    /// The pixels of that colour within a fighter's reach of its feet, as offsets from them in
    /// pixels of the scale <paramref name="rest"/> (pixels per world unit): a closer camera's
    /// pixels fall together.
    /// </summary>
    private static HashSet<(int X, int Y)> Figure(ImageResult image, Projected at, float rest, Func<byte, byte, byte, bool> isColour, int height)
    {
        var zoom = at.PixelsPerUnit / rest;
        var (fx, fy) = (at.Feet.X, at.Feet.Y);
        var figure = new HashSet<(int, int)>();
        for (var y = Math.Max(BelowTheStatusLine, (int)(fy - height * zoom)); y <= Math.Min(image.Height - 1, (int)(fy + 20 * zoom)); y++)
            for (var x = Math.Max(0, (int)(fx - FigureReach * zoom)); x <= Math.Min(image.Width - 1, (int)(fx + FigureReach * zoom)); x++)
            {
                var (r, g, b) = Pixel(image, x, y);
                if (isColour(r, g, b)) figure.Add(((int)MathF.Round((x - fx) / zoom), (int)MathF.Round((y - fy) / zoom)));
            }
        return figure;
    }

    /// <summary>
    /// Fewer pixels of its outfit than this, and the fighter is not in the picture where it should
    /// be (a spark or a number drawn over it, or the figure out of place).
    /// </summary>
    private const int MinimumFigure = 10;

    // In pixels of the first shot's scale.
    private const int FigureReach = 150, FigureHeight = 260, FeetHeight = 40;

    private const int BelowTheStatusLine = 60;

    // Pixels of one figure with none of the other within a pixel of them, so the half-pixel the
    // rounding of a moving camera shifts a figure by is no change of pose.
    private static int Unmatched(HashSet<(int X, int Y)> figure, HashSet<(int X, int Y)> other) =>
        figure.Count(p =>
        {
            for (var dy = -1; dy <= 1; dy++)
                for (var dx = -1; dx <= 1; dx++)
                    if (other.Contains((p.X + dx, p.Y + dy))) return false;
            return true;
        });

    /// <summary>The first image row below the HUD's banners (which may be red), where standing fighters are drawn.</summary>
    private const int BelowTheBanners = 440;

    [WindowFact]
    public void Each_fighter_is_drawn_where_the_camera_shows_its_simulation_position()
    {
        var script = Script("poses.inputs");
        int[] still = [300, 1230]; // both fighters standing still
        var simulated = SimulatedFeet(script, still);
        foreach (var frames in still)
        {
            var image = Shot($"positions-{frames}", frames, script);
            var expected = simulated[frames];
            foreach (var (team, isColour) in new (BFE_Enum_CharacterTeam, Func<byte, byte, byte, bool>)[] { (BFE_Enum_CharacterTeam.Team_A, IsRed), (BFE_Enum_CharacterTeam.Team_B, IsGreen) })
            {
                // Searched around where the fighter should stand, so the stage's own colours far
                // from it count for nothing; a fighter drawn elsewhere is not found there.
                var feet = expected[team].Feet;
                var box = Box(image, isColour, new Region((int)feet.X - 150, (int)feet.Y - 160, (int)feet.X + 150, (int)feet.Y + 20));
                var at = $"frame {frames}, team {team}: drawn in {box}, simulation at ({feet.X:0.0}, {feet.Y:0.0})";
                Assert.True(box.X0 - 6 <= feet.X && feet.X <= box.X1 + 6, at);
                // The outfit's colour is above the fighter's feet (a fallen one lies on them, its
                // outline a few pixels over), within a fighter's height.
                Assert.True(box.Y1 <= feet.Y + 10 && feet.Y - box.Y0 <= 100, at);
                Assert.True(box.Y1 - box.Y0 > 8, at);
            }
        }
    }

    /// <summary>Where each fighter's position lands in the window after each of those numbers of frames of the same fight, in image pixels (y down).</summary>
    private static Dictionary<int, Dictionary<BFE_Enum_CharacterTeam, Projected>> SimulatedFeet(string script, int[] frames)
    {
        var roster = FightRoster.TryLoad(Repository.Content, out var problem) ?? throw new InvalidOperationException(problem);
        var test = new TestLoop(width: Width, height: Height);
        var loop = test.Loop;
        try
        {
            FightScene.Register(loop, roster, script: InputScript.Load(script));
            loop.SceneRegistry.Load(FightScene.Name);
            var all = new Dictionary<int, Dictionary<BFE_Enum_CharacterTeam, Projected>>();
            for (var i = 1; i <= frames.Max(); i++)
            {
                loop.Step(1f / 60f);
                if (frames.Contains(i)) all[i] = Project(loop);
            }
            return all;
        }
        finally
        {
            test.Dispose();
        }
    }

    /// <summary>A fighter's feet in image pixels (y down) and how many pixels one world unit up from them spans.</summary>
    private readonly record struct Projected(System.Numerics.Vector2 Feet, float PixelsPerUnit);

    /// <summary>Each fighter's position in the loop's fight through its main camera.</summary>
    private static Dictionary<BFE_Enum_CharacterTeam, Projected> Project(EngineLoop loop)
    {
        var scene = loop.SceneRegistry.GetLoaded(FightScene.Name)!;
        var camera = scene.RootObjects.Single(o => o.Name == "Main Camera").GetComponent<Camera>()!;
        var frame = (Frame)scene.RootObjects.Single(o => o.Name == "Fight").GetComponent<FightRunner>()!.Session!.FrameCurrent!;
        var found = new Dictionary<BFE_Enum_CharacterTeam, Projected>();
        foreach (var r in new[] { frame.Global->team_A_character_ref, frame.Global->team_B_character_ref })
        {
            var c = frame.GetBFE_CharacterEntity(r);
            var feet = BFE_MainGameView.ToScene(c->Transform2D.Position);
            var p = camera.WorldToScreenPoint(feet, Width, Height);
            var above = camera.WorldToScreenPoint(feet + System.Numerics.Vector3.UnitZ, Width, Height);
            found[c->Current_Team] = new(new(p.X, Height - p.Y), System.Numerics.Vector2.Distance(p, above));
        }
        return found;
    }

    private readonly record struct Region(int X0, int Y0, int X1, int Y1);

    // Within the search region (the whole picture below the status line unless given), never above
    // the banners' band.
    private static Region Box(ImageResult image, Func<byte, byte, byte, bool> isColour, Region? within = null)
    {
        var search = within ?? new Region(0, 60, image.Width - 1, image.Height - 1);
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (var y = Math.Max(BelowTheBanners, search.Y0); y <= Math.Min(image.Height - 1, search.Y1); y++)
            for (var x = Math.Max(0, search.X0); x <= Math.Min(image.Width - 1, search.X1); x++)
            {
                var i = (y * image.Width + x) * 3;
                if (!isColour(image.Data[i], image.Data[i + 1], image.Data[i + 2])) continue;
                (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
            }
        Assert.True(x1 >= 0, "no fighter of that colour is drawn");
        return new(x0, y0, x1, y1);
    }

    private static (byte, byte, byte) Pixel(ImageResult image, int x, int y) => ScriptedFightShot.Pixel(image, x, y);

    private static ImageResult Shot(string name, int frames, string script) =>
        ScriptedFightShot.Take(Path.Combine(ShotFolder, $"{name}.png"), frames, script, "brackenfall-poses-data");
}
