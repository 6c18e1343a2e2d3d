using StbImageSharp;

namespace Brackenfall.App.Tests;

/// <summary>
/// The window's fight on each stage with the local player's controls, from the built program
/// under a display; the shots are kept in screenshots/stages next to the test binaries.
/// </summary>
public sealed class StageAndControlsScreenshotTests
{
    private static string Script => Path.Combine(AppContext.BaseDirectory, "scripts", "poses.inputs");

    private static string Folder
    {
        get
        {
            var folder = Path.Combine(AppContext.BaseDirectory, "screenshots", "stages");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    private static ImageResult Shot(int stage) =>
        ScriptedFightShot.Take(Path.Combine(Folder, $"stage_{stage}.png"), 300, Script, "brackenfall-stage-shots", "--stage", stage.ToString(System.Globalization.CultureInfo.InvariantCulture));

    // The icons' dark slate, over whatever the stage shows through their small transparency.
    private static bool IsIcon((byte R, byte G, byte B) p) => p.R < 70 && p.G < 75 && p.B < 90 && p.B >= p.R;

    [WindowFact]
    public void Both_stages_are_fought_on_and_the_local_players_icons_stand_at_the_bottom_centre()
    {
        var first = Shot(1);
        var second = Shot(2);

        // The backdrop between the HUD's top and the fighters differs from stage to stage.
        long difference = 0;
        int samples = 0;
        for (int y = 140; y < 330; y += 4)
            for (int x = 0; x < ScriptedFightShot.Width; x += 4, samples++)
            {
                var (a, b) = (ScriptedFightShot.Pixel(first, x, y), ScriptedFightShot.Pixel(second, x, y));
                difference += Math.Abs(a.Item1 - b.Item1) + Math.Abs(a.Item2 - b.Item2) + Math.Abs(a.Item3 - b.Item3);
            }
        Assert.True(difference / samples > 20, $"the stages look alike: mean difference {difference / samples}");

        // Five icons of 56 pixels, 66 apart, from 475 + 5 across, along the bottom edge 8 pixels up.
        foreach (var image in new[] { first, second })
            for (int slot = 0; slot < 4; slot++) // the super icon is lit by its gauge
            {
                int left = 640 - 165 + 66 * slot + 5;
                var corner = ScriptedFightShot.Pixel(image, left + 4, 720 - 8 - 28);
                Assert.True(IsIcon(corner), $"icon {slot} not drawn: {corner}");
            }
    }
}
