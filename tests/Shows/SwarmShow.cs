using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Random;

namespace Quillfrost.Shows;

/// <summary>
/// Opens the window, builds the swarm range (<see cref="SwarmRig"/>), lets the crawlers climb, the turret fire and
/// the worm spit (its shot every 0.4 s in place of its attack animation's event) for two and a half seconds, then saves a
/// screenshot. It prints one line per crawler seen on the wall's face above the floor (world position, screen point,
/// colour there) and one per sphere in flight (turret or worm), and checks that at least ten crawlers show their
/// dark colour on the wall, that some are still on the floor, and that spheres of both kinds are in flight. Frames
/// run with a fixed step of 1/60 s and fixed seeds, so every run is the same.
/// </summary>
internal sealed class SwarmShow() : Show("swarm", "<folder for the screenshot>", 1, "Quillfrost swarm range")
{

    public override int Run(ShowWindow window, IReadOnlyList<string> arguments)
    {
        var folder = ShowStage.Folder(arguments[0]);
        EngineRandom.InitState(11);
        ShowStage.SeededWorld();
        var ball = Assets.LoadAsync<Template>("swarmrange_ball");
        var spit = Assets.LoadAsync<Template>("swarmrange_spit");
        var flash = Assets.LoadAsync<Template>("swarmrange_flash");
        window.RunUntil(() => ball.IsDone && spit.IsDone && flash.IsDone, 600);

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

            window.Run();
        }

        var shot = Path.Combine(folder, "swarm.png");
        if (!window.Shoot(shot))
        {
            return 1;
        }

        return ShowChecks.Finish(Check(rig, shot), "swarm scene");
    }

    private static int Check(SwarmRig rig, string shot)
    {
        using var picture = new Picture(shot);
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
            var (x, y, c) = picture.AtPoint(rig.Camera.WorldToScreenPoint(at + new Vector3(0, 0, -0.08f)));
            bool isDark = c.R < 80 && c.G < 80 && c.B < 80;
            dark += isDark ? 1 : 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"crawler on the wall at ({at.X:F2}, {at.Y:F2}, {at.Z:F2}), screen ({x}, {y}) colour {Picture.Describe(c)}{(isDark ? string.Empty : " (not dark)")}"));
        }

        int failures = 0;
        failures += ShowChecks.Report(dark >= 10, $"{dark} of {onWall} crawlers on the wall's face show dark, {onFloor} on the floor");
        failures += ShowChecks.Report(onFloor > 0, $"{onFloor} crawlers are still on the floor");
        failures += ShowChecks.Report(rig.Turret.PendingRemove.Count > 0, $"{rig.Turret.PendingRemove.Count} turret spheres in flight");
        failures += ShowChecks.Report(rig.Worm.PendingRemove.Count > 0, $"{rig.Worm.PendingRemove.Count} worm spits in flight");
        return failures;
    }
}
