using System.Net;
using System.Net.Sockets;
using StbImageSharp;

namespace Brackenfall.App.Tests;

/// <summary>
/// The game's start in the built program under a virtual display, each run over a fresh data
/// folder (the embedded backend's store there): the title's logo at full strength, the login
/// going on to the mode menu when the server cannot be reached, and the mode menu's button labels
/// in ink. No screenshot shows the curtain.
/// </summary>
public sealed class StartScreensWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brackenfall-start-window", Guid.NewGuid().ToString("N"));

    public StartScreensWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private ImageResult Shoot(string name, params string[] args)
    {
        string shot = Path.Combine(_dir, name + ".png");
        var (code, _, error) = ProgramProcess.Run(Path.Combine(_dir, "data-" + name), [.. args, "--screenshot", shot]);
        Assert.True(code == 0, error);
        return ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
    }

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    // Amber: the logo's and the buttons' colour (0.93, 0.67, 0.22).
    private static bool IsAmber((int R, int G, int B) p) => Math.Abs(p.R - 237) < 12 && Math.Abs(p.G - 171) < 12 && Math.Abs(p.B - 56) < 12;

    private static int Count(ImageResult image, int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(Pixel(image, x, y))) n++;
        return n;
    }

    [WindowFact]
    public void The_title_shows_its_logo_at_full_strength_at_frame_150_over_a_ground_that_is_not_black()
    {
        var image = Shoot("title", "--frames", "150");
        Assert.NotEqual((0, 0, 0), Pixel(image, 5, 5));
        // The logo's letters, in the band across the middle of the upper half.
        Assert.True(Count(image, 280, 220, 1000, 310, IsAmber) > 3000, "the logo is drawn at full alpha");
    }

    [WindowFact]
    public void With_the_server_unreachable_the_login_goes_on_offline_to_the_mode_menu_whose_labels_have_ink()
    {
        int port;
        using (var listener = new TcpListener(IPAddress.Loopback, 0))
        {
            listener.Start();
            port = ((IPEndPoint)listener.LocalEndpoint).Port;
        }
        var image = Shoot("offline", "--scene", "login", "--server", $"ws://127.0.0.1:{port}", "--frames", "240");
        // The three buttons (420 x 64 at the centre, 90 px apart), each with dark ink in its label.
        foreach (int centreY in new[] { 270, 360, 450 })
        {
            Assert.True(Count(image, 430, centreY - 30, 850, centreY + 30, IsAmber) > 15000, $"a button at y {centreY}");
            Assert.True(Count(image, 450, centreY - 20, 830, centreY + 20, p => p.R + p.G + p.B < 120) > 150, $"the label at y {centreY} has ink");
        }
        // The status line says offline: pale text near the bottom.
        Assert.True(Count(image, 340, 630, 940, 670, p => p.R > 180 && p.G > 180 && p.B > 180) > 100, "the status line has ink");
    }

    [WindowFact]
    public void The_station_fight_draws_both_gauge_panels()
    {
        var image = Shoot("station", "--station", "--mode", "bf", "--frames", "120");
        // The gauge frames at the bottom corners: dark bars on the light ground of the stage.
        foreach (var (x0, x1) in new[] { (40, 160), (1120, 1240) })
            Assert.True(Count(image, x0, 642, x1, 656, p => p.R + p.G + p.B < 150) > 600, $"a gauge panel between x {x0} and {x1}");
    }
}
