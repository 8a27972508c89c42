using Quillfrost.GameRigs;

namespace Quillfrost.Shows;

/// <summary>
/// Walks the product's first scenes (<see cref="Tour"/>) menu → waiting room → menu in the window, saves a screenshot
/// of each, and checks that the waiting room's amber floor fills the lower middle of its picture and the menu's slate
/// floor does there when back. The places and colours come from <c>assets/scenes/a_readyRoom.scene.json</c> and
/// <c>MainMenuScene.scene.json</c> at 1280 by 720: keep them in step. .ci/smoke runs it under a virtual display.
/// </summary>
internal sealed class TourShow() : Show("tour", "<folder for the screenshots>", 1, GameInfo.ProductName)
{
    private static readonly (int X, int Y)[] FloorPoints = [(640, 620), (400, 680), (880, 680)];

    public override int Run(ShowWindow window, IReadOnlyList<string> arguments)
    {
        var folder = Path.GetFullPath(arguments[0]);
        var tour = new Tour(() => window.Run());
        Tour.PrepareContent();

        if (!tour.Boot())
        {
            return Report(tour.Failure);
        }

        var product = tour.Product!;
        var failures = 0;
        failures += Visit(window, tour, product.MenuSceneName, Path.Combine(folder, "menu.png"), expectAmber: false);
        failures += Visit(window, tour, product.ReadyRoomSceneName, Path.Combine(folder, "readyRoom.png"), expectAmber: true);
        failures += Visit(window, tour, product.MenuSceneName, Path.Combine(folder, "menu-again.png"), expectAmber: false);
        return ShowChecks.Finish(failures, "scene tour", $"scene tour of {GameInfo.ProductName}: passed in {tour.Frames} frames");
    }

    private static int Visit(ShowWindow window, Tour tour, string scene, string shot, bool expectAmber)
    {
        if (!tour.ChangeScene(scene))
        {
            Report(tour.Failure);
            return 1;
        }

        if (!window.Shoot(shot))
        {
            return 1;
        }

        using var picture = new Picture(shot);
        var failures = 0;
        foreach (var (x, y) in FloorPoints)
        {
            var c = picture.At(x, y);
            var amber = c.R > 120 && c.R > c.G + 30 && c.G > c.B + 30;
            var slate = c.B > c.R + 20 && c.B > 60;
            failures += ShowChecks.Report(expectAmber ? amber : slate, $"{scene}: {(expectAmber ? "amber" : "slate")} floor at ({x},{y}): {Picture.Describe(c)}");
        }

        return failures;
    }

    private static int Report(string? failure)
    {
        Console.Error.WriteLine("FAIL: " + (failure ?? "unknown"));
        return 1;
    }
}
