using StbImageSharp;

namespace Brackenfall.App.Tests;

/// <summary>
/// The window started, as the built program, over a data folder whose player files a damaged
/// disk or a careless edit left behind: it draws as it does over good files, and the damaged
/// controller maps are kept aside.
/// </summary>
public sealed class DamagedPlayerFilesWindowTests : IDisposable
{
    private const string DamagedMaps =
        """{"format": 1, "maps": [{"player": 0, "controller": "Keyboard", "category": "Default", "elements": [{"id": 0, "action": "Poke", "element": "J", "contribution": "99999999999", "range": "Full", "invert": false}]}]}""";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brackenfall-damaged-files", Guid.NewGuid().ToString("N"));

    private string Data => Path.Combine(_dir, "data");

    public DamagedPlayerFilesWindowTests() => Directory.CreateDirectory(Path.Combine(_dir, "data"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [WindowFact]
    public void The_controls_screen_opens_with_its_default_rows_over_damaged_player_files()
    {
        File.WriteAllText(Path.Combine(Data, "input-maps.json"), DamagedMaps);
        File.WriteAllText(Path.Combine(Data, "device.json"), """{"device_id": "a1b2c3d4e5", "device_id": "\ud800"}""");
        File.WriteAllText(Path.Combine(Data, "backend-outbox.jsonl"), "{\"key\":\"k\\udc00\",\"op\":\"log_event\"}\n");
        string path = Path.Combine(_dir, "controls.png");

        var (code, output, error) = ProgramProcess.Run(Data, ["--frames", "30", "--controls", "--screenshot", path]);

        Assert.True(code == 0, output + error);
        Assert.Equal(DamagedMaps, File.ReadAllText(Path.Combine(Data, "input-maps.json.bad")));
        Assert.Single(error.Split('\n'), l => l.Contains("controller maps file", StringComparison.Ordinal) && l.Contains("is damaged", StringComparison.Ordinal));
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        (int R, int G, int B) At(int x, int y)
        {
            var i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        // Each panel's first row as over good files: the key cell's blue-grey and the action's name in light text.
        foreach (var left in new[] { 25, 665 })
        {
            Assert.InRange(At(left + 280, 124).B, 90, 115);
            Assert.True(Enumerable.Range(left + 8, 200).Any(x => At(x, 124).R > 180), $"the row's name is drawn in the panel at {left}");
        }
    }
}
