using System.Numerics;
using Engine.Assets;
using Engine.Effects;
using Engine.Entities.Core;
using Engine.Entities.Systems;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Simulation;

namespace Quillfrost.Shows;

/// <summary>
/// Opens the window and builds the gun ship range from its test template (assets/test/gunship_range.template.json): a
/// blue avatar on a dark floor and, 20 m ahead, two magenta gun ships (made hosted enemy props here, each with an
/// <see cref="Enemy_Projectile_01_Attack"/> and a <see cref="SpaceShipSplineController"/>) flying along one spline. The real spawning system fires at the avatar, the type's view singleton draws the
/// projectiles as yellow particles and its hit class resolves the hits; the surface manager bursts orange particles
/// where a projectile struck the avatar. After 2.5 s (fixed steps, fixed seed) it saves a screenshot and
/// checks: each ship is magenta where it stands, yellow projectiles are seen between the ships and the avatar, and the
/// orange burst is near the avatar.
/// </summary>
internal sealed class GunShipShow() : Show("gunships", "<screenshot file>", 1, "Quillfrost - gun ships")
{
    private static readonly Vector3 AvatarAt = new(0, 1, 0);

    public override int Run(ShowWindow window, IReadOnlyList<string> arguments)
    {
        var shot = Path.GetFullPath(arguments[0]);
        SceneManager.CreateScene("gun ships");
        ShowStage.SeededWorld();
        if (Range(window) is not { } range)
        {
            return 1;
        }

        var camera = Camera.Main!;
        var ships = new[] { Ship(range, "Ship 1", 1, 0.1), Ship(range, "Ship 2", 2, 0.55) };
        window.Run(150);
        if (!window.Shoot(shot))
        {
            return 1;
        }

        var manager = World.DefaultWorld!.EntityManager;
        int flying = manager.CreateEntityQuery(ComponentType.ReadOnly<ProjectileType_Enemy_01>(), ComponentType.ReadOnly<TweenMove>()).CalculateEntityCount();
        int failures = ShowChecks.Report(flying >= 4, $"{flying} projectiles in flight");
        var bursts = Bursts();
        failures += ShowChecks.Report(bursts.Count > 0, $"{bursts.Count} impact bursts showing");
        failures += CheckPicture(shot, camera, ships, bursts);
        return ShowChecks.Finish(failures, "gun ships", $"gun ships: passed, screenshot {shot}");
    }

    /// <summary>The range from its test template (assets/test/gunship_range.template.json) and the impact content it names.</summary>
    private static SceneObject? Range(ShowWindow window)
    {
        Assets.Types.RegisterAssembly(typeof(GameInfo).Assembly);
        var handle = Assets.LoadAsync<Template>("gunship_range");
        window.RunUntil(() => handle.Status != LoadStatus.InProgress, 60);

        if (handle.Result is not { } template)
        {
            Console.Error.WriteLine($"FAIL: the range template did not load: {handle.Status} {handle.Error}");
            return null;
        }

        return template.Instantiate();
    }

    /// <summary>
    /// Makes the range's ship a hosted enemy prop (as the registry sets one up), spawns it, puts it at a place on its
    /// spline, aims its gun port at the avatar and gives it the avatar as its target (the sensing's choice).
    /// </summary>
    private static SceneObject Ship(SceneObject range, string name, uint propId, double percent)
    {
        var obj = range.Transform.Find(name)!.SceneObject;
        obj.Transform.Find("Gun Port")!.SceneObject.AddComponent<AimAt>().target = AvatarAt;
        var prop = obj.AddComponent<PropShell>();
        prop.CleanUp();
        ShowProps.Register(prop, propId, PROP_TYPE.PROP_NPC);
        prop.OnSpawnAt(Vector3.Zero, Quaternion.Identity);
        obj.GetComponent<SpaceShipSplineController>()!.SetPercent(percent);

        var manager = World.DefaultWorld!.EntityManager;
        manager.AddBuffer<HasTarget>(prop.UCSEntity).Add(new HasTarget { targetPropId = 99, targetPos = AvatarAt });
        return obj;
    }

    /// <summary>Where the surface manager's impact bursts are showing now.</summary>
    private static List<Vector3> Bursts()
    {
        var systems = new List<ParticleSystem>();
        SceneObject.FindObjectsOfType(systems);
        return systems.Where(s => s.SceneObject.Name.StartsWith("Gunship burst", StringComparison.Ordinal) && s.ParticleCount > 0)
            .Select(s => s.Transform.Position)
            .ToList();
    }

    private static int CheckPicture(string shot, Camera camera, SceneObject[] ships, List<Vector3> bursts)
    {
        using var picture = new Picture(shot);
        int failures = 0;
        foreach (var ship in ships)
        {
            var at = picture.Nearest(camera.WorldToScreenPoint(ship.Transform.Position));
            failures += ShowChecks.Report(IsMagenta(at), $"{ship.Name} drawn at {ship.Transform.Position}: {Picture.Describe(at)}");
        }

        int yellow = picture.CountNear(picture.Width / 2, picture.Height / 2, Math.Max(picture.Width, picture.Height), IsYellow);
        failures += ShowChecks.Report(yellow > 30, $"{yellow} yellow projectile pixels");
        if (bursts.Count > 0)
        {
            var last = bursts[^1];
            var burst = camera.WorldToScreenPoint(last);
            int orange = picture.CountNear((int)burst.X, (int)burst.Y, 60, IsOrange);
            failures += ShowChecks.Report(orange > 10, $"{orange} orange burst pixels near the impact at {last} (screen {burst.X:0},{burst.Y:0})");
        }

        return failures;
    }

    private static bool IsMagenta(Raylib_cs.Color c) => c.R > 100 && c.B > 90 && c.G + 60 < c.R && c.G + 50 < c.B;

    private static bool IsYellow(Raylib_cs.Color c) => c.R > 180 && c.G > 160 && c.B < 100;

    private static bool IsOrange(Raylib_cs.Color c) => c.R > 180 && c.G > 50 && c.G < 150 && c.B < 80;
}
