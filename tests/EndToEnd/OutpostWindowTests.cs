using Xunit.Abstractions;

namespace Quillfrost.EndToEnd;

/// <summary>
/// The outpost mission in a window on a virtual display, looked at as a player looks: the virtual pointer turns the
/// view (0.15° a pixel) and clicks the developer hit tool, and the test reads the window's picture at the moments
/// it chooses (<see cref="Screenshot.Grab"/>). Set QUILLFROST_SCREENSHOTS to a folder to keep the pictures.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class OutpostWindowTests(ITestOutputHelper output)
{
    private const string Mission = "mission_outpost";

    /// <summary>Degrees the view turns per pixel of pointer movement.</summary>
    private const double DegreesPerPixel = 0.15;

    [SkippableFact]
    public void Tour()
    {
        VirtualDisplay.SkipUnlessInstalled();
        VirtualPointer.SkipUnlessAvailable();
        using var display = VirtualDisplay.Start();
        using var data = new ClientData();
        using var client = ClientProcess.StartWindow("window " + Mission, data, display, "--scene", Mission);
        var loaded = client.WaitForLine("OnLevelLoad cb called", OnlineWorld.Patience);
        client.WaitForLine("local AttachPropPlayer", OnlineWorld.Patience, client.LinesUpTo(loaded));
        Thread.Sleep(300);
        Turn(display, 60, 0, fast: true);
        for (int i = 0; i < 3; i++)
        {
            Keep(Screenshot.Grab(display), "1-right-" + i);
            Thread.Sleep(400);
        }

        Turn(display, -60, -35, fast: true);
        for (int i = 0; i < 6; i++)
        {
            Keep(Screenshot.Grab(display), "2-up-" + i);
            Thread.Sleep(400);
        }

        Turn(display, -15, 34, fast: true);
        int onWall = 0;
        for (int hit = 1; hit <= 10 && onWall < 3; hit++)
        {
            int before = client.LineCount;
            VirtualPointer.Click(display);
            var line = client.WaitForLine("Developer hit " + hit + " on", TimeSpan.FromSeconds(20), before);
            output.WriteLine(line.Text);
            onWall += line.Text.Contains(" on Yard Wall/", StringComparison.Ordinal) ? 1 : 0;
        }

        Thread.Sleep(300);
        Keep(Screenshot.Grab(display), "3-wall");
        Turn(display, 75, 0, fast: true);
        int clicks = 10;
        for (int i = 0; i < 12; i++)
        {
            var picture = Screenshot.Grab(display);
            Keep(picture, "4-zombies-" + i);
            var zombie = picture.Find(IsZombie, fromRow: 160);
            output.WriteLine($"zombie pixels {zombie}");
            if (zombie.Count < 500)
            {
                break;
            }

            // Try along the blob's left edge, from the shoulders down.
            int y = zombie.Top + (zombie.Height * (20 + (i * 5)) / 100);
            int x = -1;
            for (int sx = zombie.Left; sx <= zombie.Right && x < 0; sx++)
            {
                var (r, g, b) = picture[sx, y];
                x = IsZombie(r, g, b) ? sx + 6 : -1;
            }

            if (x < 0)
            {
                continue;
            }

            AimAt(display, x, y, picture);
            int before = client.LineCount;
            VirtualPointer.Click(display);
            clicks++;
            if (client.WaitUntil(() => client.Lines.Skip(before).Any(l => l.Text.Contains("Developer hit", StringComparison.Ordinal)), TimeSpan.FromSeconds(5)))
            {
                output.WriteLine(client.Lines.Skip(before).First(l => l.Text.Contains("Developer hit", StringComparison.Ordinal)).Text);
            }

            AimAt(display, picture.Width - x, picture.Height - y, picture);
            Thread.Sleep(500);
        }

        Assert.Equal(0, client.Stop());
        Assert.Empty(client.Faults());
    }

    private static void Turn(VirtualDisplay display, double right, double down, bool fast = false)
    {
        VirtualPointer.Move(display, (int)Math.Round(right / DegreesPerPixel), (int)Math.Round(down / DegreesPerPixel), fast ? 5 : 30);
        Thread.Sleep(300);
    }

    /// <summary>Turns the view so that its middle points where the pixel (x, y) of the picture was.</summary>
    private static void AimAt(VirtualDisplay display, int x, int y, Screenshot picture)
    {
        double focal = picture.Height / 2.0 / Math.Tan(Math.PI / 6);
        double dx = x - (picture.Width / 2.0);
        double dy = y - (picture.Height / 2.0);
        double yaw = Math.Atan2(dx, focal) * 180 / Math.PI;
        double pitch = Math.Atan2(dy, Math.Sqrt((focal * focal) + (dx * dx))) * 180 / Math.PI;
        Turn(display, yaw, pitch);
    }

    /// <summary>The zombies' olive green under the sun: green above red above blue, far from the barricade's green.</summary>
    private static bool IsZombie(int r, int g, int b) => g > 60 && g > 1.1 * r && g < 1.7 * r && b < 0.8 * g && b > 0.3 * g;

    private void Keep(Screenshot picture, string name)
    {
        if (Environment.GetEnvironmentVariable("QUILLFROST_SCREENSHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, "outpost-" + name + ".png");
            picture.Save(path);
            output.WriteLine("picture: " + path);
        }
    }
}
