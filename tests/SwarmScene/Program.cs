using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Hosting;
using Engine.Random;
using Engine.Rendering;
using Quillfrost.Core;
using Quillfrost.Simulation;
using Raylib_cs;

namespace Quillfrost.SwarmScene;

/// <summary>
/// Opens the window, builds the swarm range (<see cref="SwarmRig"/>), lets the crawlers climb, the turret fire and
/// the worm spit (its shot every 0.4 s in place of its attack animation's event) for two and a half seconds, then saves a
/// screenshot. It prints one line per crawler seen on the wall's face above the floor (world position, screen point,
/// colour there) and one per sphere in flight (turret or worm), and checks that at least ten crawlers show their
/// dark colour on the wall, that some are still on the floor, and that spheres of both kinds are in flight. Frames
/// run with a fixed step of 1/60 s and fixed seeds, so every run is the same. Exit codes: 0 passed, 1 a check
/// failed, 2 bad arguments, 3 no display.
/// </summary>
public static class Program
{
    private const double Frame = 1.0 / 60.0;

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("Usage: SwarmScene <folder for the screenshot>");
            return 2;
        }

        if (!DisplayCheck.IsAvailable(out var problem))
        {
            Console.Error.WriteLine(problem);
            return 3;
        }

        var folder = Path.GetFullPath(args[0]);
        Directory.CreateDirectory(folder);
        using var host = new DesktopHost(new DesktopHostOptions { Title = "Quillfrost swarm range" });
        RandomKeeper.InitVariables(new DateTimeOffset(2024, 6, 1, 0, 0, 0, TimeSpan.Zero));
        EngineRandom.InitState(11);
        new SimulationStartup().CreateWorld();
        var ball = Assets.LoadAsync<Template>("swarmrange_ball");
        var spit = Assets.LoadAsync<Template>("swarmrange_spit");
        var flash = Assets.LoadAsync<Template>("swarmrange_flash");
        for (int i = 0; i < 600 && !(ball.IsDone && spit.IsDone && flash.IsDone); i++)
        {
            host.Loop.RunFrame(Frame);
        }

        if (ball.Result is null || spit.Result is null || flash.Result is null)
        {
            Console.Error.WriteLine("FAIL: the swarm range's templates did not load");
            return 1;
        }

        var rig = SwarmRig.Build(ball.Result, spit.Result, flash.Result);
        for (int frame = 1; frame <= 150; frame++)
        {
            if (frame % 24 == 0)
            {
                rig.Worm.DoRangeAttack(Engine.Entities.Core.Entity.Null, SwarmRig.AvatarId);
                rig.Worm.AE_DoShoot();
            }

            host.Loop.RunFrame(Frame);
        }

        var shot = Path.Combine(folder, "swarm.png");
        if (!host.SaveScreenshot(shot))
        {
            Console.Error.WriteLine($"FAIL: the screenshot {shot} was not written");
            return 1;
        }

        int failures = Check(rig, shot);
        Console.WriteLine(failures == 0 ? "swarm scene: passed" : $"swarm scene: {failures} check(s) failed");
        return failures == 0 ? 0 : 1;
    }

    private static int Check(SwarmRig rig, string shot)
    {
        var image = Raylib.LoadImage(shot);
        try
        {
            int onWall = 0;
            int dark = 0;
            int onFloor = 0;
            foreach (var crawler in rig.Crawlers)
            {
                var at = crawler.Position;
                if (at.Y < 0.3f)
                {
                    onFloor++;
                    continue;
                }

                if (MathF.Abs(at.Z - SwarmRig.WallFace) > 0.6f || at.Y > SwarmRig.WallHeight)
                {
                    continue;
                }

                onWall++;
                var (x, y, c) = Pixel(image, rig.Camera, at + new Vector3(0, 0, -0.08f));
                bool isDark = c.R < 80 && c.G < 80 && c.B < 80;
                dark += isDark ? 1 : 0;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"crawler on the wall at ({at.X:F2}, {at.Y:F2}, {at.Z:F2}), screen ({x}, {y}) colour {c.R},{c.G},{c.B}{(isDark ? string.Empty : " (not dark)")}"));
            }

            int failures = 0;
            failures += Report(dark >= 10, $"{dark} of {onWall} crawlers on the wall's face show dark, {onFloor} on the floor");
            failures += Report(onFloor > 0, $"{onFloor} crawlers are still on the floor");
            failures += Report(rig.Turret.PendingRemove.Count > 0, $"{rig.Turret.PendingRemove.Count} turret spheres in flight");
            failures += Report(rig.Worm.PendingRemove.Count > 0, $"{rig.Worm.PendingRemove.Count} worm spits in flight");
            return failures;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static int Report(bool ok, string what)
    {
        Console.WriteLine($"{(ok ? "ok  " : "FAIL")} {what}");
        return ok ? 0 : 1;
    }

    private static (int X, int Y, Raylib_cs.Color C) Pixel(Image image, Camera camera, Vector3 at)
    {
        var screen = camera.WorldToScreenPoint(at);
        int x = (int)MathF.Round(screen.X);
        int y = (int)MathF.Round(screen.Y);
        bool inside = x >= 0 && y >= 0 && x < image.Width && y < image.Height;
        return (x, y, inside ? Raylib.GetImageColor(image, x, y) : default);
    }
}
