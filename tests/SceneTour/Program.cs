using Engine.Hosting;
using Raylib_cs;

namespace Quillfrost.SceneTour;

/// <summary>
/// Opens the window, walks menu → waiting room → menu, saves a screenshot of each, and checks that the waiting
/// room's amber floor fills the lower middle of its picture and the menu's slate floor does there when back. The
/// places and colours come from <c>assets/scenes/a_readyRoom.scene.json</c> and <c>MainMenuScene.scene.json</c> at
/// 1280 by 720: keep them in step. Exit codes: 0 passed, 1 a check failed, 2 bad arguments, 3 no display.
/// </summary>
public static class Program
{
    private static readonly (int X, int Y)[] FloorPoints = [(640, 620), (400, 680), (880, 680)];

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("Usage: SceneTour <folder for the screenshots>");
            return 2;
        }

        if (!DisplayCheck.IsAvailable(out var problem))
        {
            Console.Error.WriteLine(problem);
            return 3;
        }

        var folder = Path.GetFullPath(args[0]);
        using var host = new DesktopHost(new DesktopHostOptions { Title = GameInfo.ProductName });
        const double frame = 1.0 / 60.0;
        var tour = new Tour(() => host.Loop.RunFrame(frame));
        Tour.PrepareContent();

        if (!tour.Boot())
        {
            return Report(tour.Failure);
        }

        var product = tour.Product!;
        var failures = 0;
        failures += Visit(host, tour, product.MenuSceneName, Path.Combine(folder, "menu.png"), expectAmber: false);
        failures += Visit(host, tour, product.ReadyRoomSceneName, Path.Combine(folder, "readyRoom.png"), expectAmber: true);
        failures += Visit(host, tour, product.MenuSceneName, Path.Combine(folder, "menu-again.png"), expectAmber: false);
        Console.WriteLine(failures == 0 ? $"scene tour of {GameInfo.ProductName}: passed in {tour.Frames} frames" : $"scene tour: {failures} check(s) failed");
        return failures == 0 ? 0 : 1;
    }

    private static int Visit(DesktopHost host, Tour tour, string scene, string shot, bool expectAmber)
    {
        if (!tour.ChangeScene(scene))
        {
            Report(tour.Failure);
            return 1;
        }

        if (!host.SaveScreenshot(shot))
        {
            Report($"the screenshot {shot} was not written");
            return 1;
        }

        var image = Raylib.LoadImage(shot);
        try
        {
            var failures = 0;
            foreach (var (x, y) in FloorPoints)
            {
                var c = Raylib.GetImageColor(image, x, y);
                var amber = c.R > 120 && c.R > c.G + 30 && c.G > c.B + 30;
                var slate = c.B > c.R + 20 && c.B > 60;
                var ok = expectAmber ? amber : slate;
                Console.WriteLine($"{(ok ? "ok  " : "FAIL")} {scene}: {(expectAmber ? "amber" : "slate")} floor at ({x},{y}): {c.R},{c.G},{c.B}");
                failures += ok ? 0 : 1;
            }

            return failures;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static int Report(string? failure)
    {
        Console.Error.WriteLine("FAIL: " + (failure ?? "unknown"));
        return 1;
    }
}
