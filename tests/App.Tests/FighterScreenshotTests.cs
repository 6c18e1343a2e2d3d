using Brackenfall.Engine;
using Brackenfall.Game;
using Brackenfall.Game.Fight;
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

    private static string ScriptPath => Path.Combine(AppContext.BaseDirectory, "scripts", "poses.inputs");

    private static string ShotFolder
    {
        get
        {
            var folder = Path.Combine(AppContext.BaseDirectory, "screenshots", "fight-poses");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    // Rendered frames of the script: the fighters standing (the intro), player 1 walking in, in the
    // air, its light attack landing, player 2 reeling from it, player 2 knocked down.
    public static TheoryData<string, int> Poses => new()
    {
        { "idle", 300 },
        { "walking", 610 },
        { "jump", 668 },
        { "attack", 944 },
        { "hit", 952 },
        { "knockdown", 1200 },
    };

    // The outfits' own colours: player 1's red is brighter than the stage's roofs.
    private static bool IsRed(byte r, byte g, byte b) => r > 185 && g < 80 && b < 90;
    private static bool IsGreen(byte r, byte g, byte b) => g > 100 && g > r + 40 && g > b + 20;

    [WindowFact]
    public void Each_pose_of_the_scripted_fight_differs_from_the_one_before_where_the_fighters_are()
    {
        var shots = new List<(string Name, ImageResult Image)>();
        foreach (var (name, frames) in Poses.Select(p => ((string)p[0], (int)p[1])))
            shots.Add((name, Shot(name, frames)));

        for (var i = 1; i < shots.Count; i++)
        {
            var (before, after) = (shots[i - 1].Image, shots[i].Image);
            var region = Union(Union(Box(before, IsRed), Box(before, IsGreen)), Union(Box(after, IsRed), Box(after, IsGreen)));
            var differing = 0;
            for (var y = region.Y0; y <= region.Y1; y++)
                for (var x = region.X0; x <= region.X1; x++)
                    if (Pixel(before, x, y) != Pixel(after, x, y)) differing++;
            Assert.True(differing > 50, $"\"{shots[i].Name}\" shows the fighters as \"{shots[i - 1].Name}\" did ({differing} pixels differ)");
        }
    }

    /// <summary>The first image row below the HUD's banners (which may be red), where standing fighters are drawn.</summary>
    private const int BelowTheBanners = 440;

    [WindowFact]
    public void Each_fighter_is_drawn_where_the_camera_shows_its_simulation_position()
    {
        foreach (var frames in new[] { 300, 1230 }) // both fighters standing still
        {
            var image = Shot($"positions-{frames}", frames);
            var expected = SimulatedFeet(frames);
            foreach (var (team, isColour) in new (BFE_Enum_CharacterTeam, Func<byte, byte, byte, bool>)[] { (BFE_Enum_CharacterTeam.Team_A, IsRed), (BFE_Enum_CharacterTeam.Team_B, IsGreen) })
            {
                // Searched around where the fighter should stand, so the stage's own colours far
                // from it count for nothing; a fighter drawn elsewhere is not found there.
                var feet = expected[team];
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

    /// <summary>Where each fighter's position lands in the window after that many frames of the same fight, in image pixels (y down).</summary>
    private static Dictionary<BFE_Enum_CharacterTeam, System.Numerics.Vector2> SimulatedFeet(int frames)
    {
        var content = FightContent.FindRoot()!;
        var roster = FightRoster.TryLoad(content, out var problem) ?? throw new InvalidOperationException(problem);
        var data = Path.Combine(Path.GetTempPath(), "brackenfall-poses", Guid.NewGuid().ToString("N"));
        var loop = new EngineLoop(new EngineOptions { DataDirectory = data, ContentDirectory = Path.Combine(data, "none"), ScreenWidth = Width, ScreenHeight = Height });
        try
        {
            FightScene.Register(loop, roster, script: InputScript.Load(ScriptPath));
            loop.SceneRegistry.Load(FightScene.Name);
            for (var i = 0; i < frames; i++) loop.Step(1f / 60f);
            var scene = loop.SceneRegistry.GetLoaded(FightScene.Name)!;
            var camera = scene.RootObjects.Single(o => o.Name == "Main Camera").GetComponent<Camera>()!;
            var frame = (Frame)scene.RootObjects.Single(o => o.Name == "Fight").GetComponent<FightRunner>()!.Session!.FrameCurrent!;
            var found = new Dictionary<BFE_Enum_CharacterTeam, System.Numerics.Vector2>();
            foreach (var r in new[] { frame.Global->team_A_character_ref, frame.Global->team_B_character_ref })
            {
                var c = frame.GetBFE_CharacterEntity(r);
                var p = camera.WorldToScreenPoint(BFE_MainGameView.ToScene(c->Transform2D.Position), Width, Height);
                found[c->Current_Team] = new(p.X, Height - p.Y);
            }
            return found;
        }
        finally
        {
            loop.Shutdown();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private readonly record struct Region(int X0, int Y0, int X1, int Y1);

    private static Region Union(Region a, Region b) => new(Math.Min(a.X0, b.X0), Math.Min(a.Y0, b.Y0), Math.Max(a.X1, b.X1), Math.Max(a.Y1, b.Y1));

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

    private static ImageResult Shot(string name, int frames) =>
        ScriptedFightShot.Take(Path.Combine(ShotFolder, $"{name}.png"), frames, ScriptPath, "brackenfall-poses-data");
}
