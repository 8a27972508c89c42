using System.Numerics;
using Engine.Assets;
using Engine.Effects;
using Engine.Entities.Core;
using Engine.Entities.Mathematics;
using Engine.Entities.Systems;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Simulation;
using Raylib_cs;
using Transform = Engine.Runtime.Transform;

namespace Quillfrost.GunShips;

/// <summary>
/// Opens the window and builds the gun ship range from its test template (assets/test/gunship_range.template.json): a
/// blue avatar on a dark floor and, 20 m ahead, two magenta gun ships (made hosted enemy props here, each with an
/// <see cref="Enemy_Projectile_01_Attack"/> and a <see cref="SpaceShipSplineController"/>) flying along one spline. The real spawning system fires at the avatar, the type's view singleton draws the
/// projectiles as yellow particles and its hit class resolves the hits; the surface manager bursts orange particles
/// where a projectile struck the avatar. After 2.5 s (fixed steps, fixed seed) it saves a screenshot and
/// checks: each ship is magenta where it stands, yellow projectiles are seen between the ships and the avatar, and the
/// orange burst is near the avatar. Exit codes: 0 passed, 1 a check failed, 2 bad arguments, 3 no display.
/// </summary>
public static class Program
{
    private const double Frame = 1.0 / 60.0;

    /// <summary>The range and the impact content it names, copied beside the program from assets/test.</summary>
    private static readonly (string Key, ContentKind Kind)[] Content =
    [
        ("gunship_impact", ContentKind.Settings),
        ("gunship_burst", ContentKind.Template),
        ("gunship_hit_fx", ContentKind.Settings),
        ("gunship_avatar_surface", ContentKind.Settings),
        ("gunship_range", ContentKind.Template),
    ];
    private static readonly Vector3 AvatarAt = new(0, 1, 0);

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("Usage: GunShips <screenshot file>");
            return 2;
        }

        if (!DisplayCheck.IsAvailable(out var problem))
        {
            Console.Error.WriteLine(problem);
            return 3;
        }

        var shot = Path.GetFullPath(args[0]);
        using var host = new DesktopHost(new DesktopHostOptions { Title = "Quillfrost - gun ships" });
        SceneManager.CreateScene("gun ships");
        RandomKeeper.InitVariables(new DateTimeOffset(2024, 6, 1, 0, 0, 0, TimeSpan.Zero));
        new SimulationStartup().CreateWorld();
        if (Range(host) is not { } range)
        {
            return 1;
        }

        var camera = Camera.Main!;
        var ships = new[] { Ship(range, "Ship 1", 1, 0.1), Ship(range, "Ship 2", 2, 0.55) };

        for (int i = 0; i < 150; i++)
        {
            host.Loop.RunFrame(Frame);
        }

        if (!host.SaveScreenshot(shot))
        {
            Console.Error.WriteLine($"FAIL: the screenshot {shot} was not written");
            return 1;
        }

        var manager = World.DefaultWorld!.EntityManager;
        int flying = manager.CreateEntityQuery(ComponentType.ReadOnly<ProjectileType_Enemy_01>(), ComponentType.ReadOnly<TweenMove>()).CalculateEntityCount();
        int failures = Report(flying >= 4, $"{flying} projectiles in flight");
        var bursts = Bursts();
        failures += Report(bursts.Count > 0, $"{bursts.Count} impact bursts showing");
        failures += CheckPicture(shot, camera, ships, bursts);
        Console.WriteLine(failures == 0 ? $"gun ships: passed, screenshot {shot}" : $"gun ships: {failures} check(s) failed");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>The range from its template beside the program (assets/test/gunship_range.template.json).</summary>
    private static SceneObject? Range(DesktopHost host)
    {
        Assets.Types.RegisterAssembly(typeof(GameInfo).Assembly);
        foreach (var (key, kind) in Content)
        {
            var extension = kind == ContentKind.Template ? ".template.json" : ".settings.json";
            Assets.Catalog.AddText(key, kind, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, key + extension)));
        }

        var handle = Assets.LoadAsync<Template>("gunship_range");
        for (int i = 0; i < 60 && handle.Status == LoadStatus.InProgress; i++)
        {
            host.Loop.RunFrame(Frame);
        }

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
        prop.propInfo.propId = propId;
        prop.propInfo.propType = (sbyte)PROP_TYPE.PROP_NPC;
        prop.PreToggleHostInit(PROP_TYPE.PROP_NPC);
        prop.StartHosting();
        prop.Init(PROP_TYPE.PROP_NPC);
        NetObjManager.NetworkProps[propId] = prop;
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
        var image = Raylib.LoadImage(shot);
        try
        {
            int failures = 0;
            foreach (var ship in ships)
            {
                var at = Pixel(image, camera.WorldToScreenPoint(ship.Transform.Position));
                failures += Report(IsMagenta(at), $"{ship.Name} drawn at {ship.Transform.Position}: {Describe(at)}");
            }

            int yellow = Count(image, IsYellow);
            failures += Report(yellow > 30, $"{yellow} yellow projectile pixels");
            if (bursts.Count > 0)
            {
                var last = bursts[^1];
                var burst = camera.WorldToScreenPoint(last);
                int orange = CountNear(image, (int)burst.X, (int)burst.Y, 60, IsOrange);
                failures += Report(orange > 10, $"{orange} orange burst pixels near the impact at {last} (screen {burst.X:0},{burst.Y:0})");
            }
            return failures;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static int Count(Image image, Func<Raylib_cs.Color, bool> match) => CountNear(image, image.Width / 2, image.Height / 2, Math.Max(image.Width, image.Height), match);

    private static int CountNear(Image image, int cx, int cy, int radius, Func<Raylib_cs.Color, bool> match)
    {
        int found = 0;
        for (int y = Math.Max(0, cy - radius); y < Math.Min(image.Height, cy + radius); y++)
        {
            for (int x = Math.Max(0, cx - radius); x < Math.Min(image.Width, cx + radius); x++)
            {
                found += match(Raylib.GetImageColor(image, x, y)) ? 1 : 0;
            }
        }

        return found;
    }

    private static Raylib_cs.Color Pixel(Image image, Vector3 screen) =>
        Raylib.GetImageColor(image, Math.Clamp((int)MathF.Round(screen.X), 0, image.Width - 1), Math.Clamp((int)MathF.Round(screen.Y), 0, image.Height - 1));

    private static bool IsMagenta(Raylib_cs.Color c) => c.R > 100 && c.B > 90 && c.G + 60 < c.R && c.G + 50 < c.B;

    private static bool IsYellow(Raylib_cs.Color c) => c.R > 180 && c.G > 160 && c.B < 100;

    private static bool IsOrange(Raylib_cs.Color c) => c.R > 180 && c.G > 50 && c.G < 150 && c.B < 80;

    private static string Describe(Raylib_cs.Color c) => $"{c.R},{c.G},{c.B}";

    private static int Report(bool ok, string what)
    {
        Console.WriteLine($"{(ok ? "ok  " : "FAIL")} {what}");
        return ok ? 0 : 1;
    }
}

/// <summary>Turns its object to face a point every frame: the gun port keeps aiming at the avatar as the ship flies.</summary>
public sealed class AimAt : Component
{
    public Vector3 target;

    protected override void Update() => Transform.Rotation = VectorMath.LookRotationSafe(target - Transform.Position, Vector3.UnitY);
}
