using System.Globalization;
using System.Numerics;
using Engine.Hosting;
using Quillfrost.Core;
using Quillfrost.Simulation;
using Raylib_cs;

namespace Quillfrost.FloaterScene;

/// <summary>
/// Opens the window, builds the floater scene (<see cref="FloaterRig"/>), lets the floaters settle into their orbit
/// for four seconds, then saves two screenshots a second apart. For each it prints one line per floater (world
/// position, distance from the goal, screen point) and checks that every floater is within its orbit distance of the
/// goal, that its screen point shows the floaters' orange, that the avatar's blue is in the middle, and that the
/// floaters moved between the two pictures. Frames run with a fixed step of 1/60 s and a fixed seed, so every run is
/// the same. Exit codes: 0 passed, 1 a check failed, 2 bad arguments, 3 no display.
/// </summary>
public static class Program
{
    private const double Frame = 1.0 / 60.0;

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("Usage: FloaterScene <folder for the screenshots>");
            return 2;
        }

        if (!DisplayCheck.IsAvailable(out var problem))
        {
            Console.Error.WriteLine(problem);
            return 3;
        }

        var folder = Path.GetFullPath(args[0]);
        Directory.CreateDirectory(folder);
        using var host = new DesktopHost(new DesktopHostOptions { Title = "Quillfrost floaters" });
        RandomKeeper.InitVariables(new DateTimeOffset(2024, 6, 1, 0, 0, 0, TimeSpan.Zero));
        new SimulationStartup().CreateWorld();
        var rig = FloaterRig.Build();

        Run(host, 240);
        var first = Shoot(host, rig, Path.Combine(folder, "floaters-1.png"));
        Run(host, 60);
        var second = Shoot(host, rig, Path.Combine(folder, "floaters-2.png"));
        if (first is null || second is null)
        {
            return 1;
        }

        var failures = first.Value.Failures + second.Value.Failures;
        for (int i = 0; i < rig.Floaters.Count; i++)
        {
            float moved = Vector3.Distance(first.Value.Places[i], second.Value.Places[i]);
            bool ok = moved > 0.2f;
            Console.WriteLine($"{(ok ? "ok  " : "FAIL")} floater {i} moved {moved.ToString("F2", CultureInfo.InvariantCulture)} m in the second between the pictures");
            failures += ok ? 0 : 1;
        }

        Console.WriteLine(failures == 0 ? "floater scene: passed" : $"floater scene: {failures} check(s) failed");
        return failures == 0 ? 0 : 1;
    }

    private static void Run(DesktopHost host, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Loop.RunFrame(Frame);
        }
    }

    private static (int Failures, Vector3[] Places)? Shoot(DesktopHost host, FloaterRig rig, string shot)
    {
        if (!host.SaveScreenshot(shot))
        {
            Console.Error.WriteLine($"FAIL: the screenshot {shot} was not written");
            return null;
        }

        var image = Raylib.LoadImage(shot);
        try
        {
            int failures = 0;
            var places = new Vector3[rig.Floaters.Count];
            var goal = rig.Goal;
            for (int i = 0; i < rig.Floaters.Count; i++)
            {
                var at = places[i] = rig.Floaters[i].Position;
                float distance = Vector3.Distance(at, goal);
                var screen = rig.Camera.WorldToScreenPoint(at);
                int x = (int)MathF.Round(screen.X);
                int y = (int)MathF.Round(screen.Y);
                var c = Inside(image, x, y) ? Raylib.GetImageColor(image, x, y) : default;
                bool orange = c.R > 150 && c.R > c.G + 40 && c.G > c.B + 20;
                bool ok = distance <= FloaterRig.OrbitDistance && orange;
                Console.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"{(ok ? "ok  " : "FAIL")} {Path.GetFileName(shot)} floater {i} at ({at.X:F2}, {at.Y:F2}, {at.Z:F2}), {distance:F2} m from the goal, screen ({x}, {y}) colour {c.R},{c.G},{c.B}"));
                failures += ok ? 0 : 1;
            }

            var avatar = rig.Camera.WorldToScreenPoint(rig.Avatar.Position + new Vector3(0, 1, 0));
            var a = Raylib.GetImageColor(image, (int)avatar.X, (int)avatar.Y);
            bool blue = a.B > 150 && a.B > a.R + 60;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{(blue ? "ok  " : "FAIL")} {Path.GetFileName(shot)} avatar at screen ({(int)avatar.X}, {(int)avatar.Y}) colour {a.R},{a.G},{a.B}"));
            return (failures + (blue ? 0 : 1), places);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static bool Inside(Image image, int x, int y) => x >= 0 && y >= 0 && x < image.Width && y < image.Height;
}
