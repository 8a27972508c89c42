using System.Numerics;
using Engine.Entities.Core;
using Engine.Entities.Systems;
using Engine.Hosting;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.ShowShared;
using Quillfrost.Simulation;

namespace Quillfrost.ZombieShow;

/// <summary>
/// Zombies of the monster kit, hosted here, on a floor with a navigation mesh, seen from the side: a green one that
/// the locomotion system walks toward a blue avatar 15 m away, a purple one that has lost a leg and crawls after it,
/// a red one that is killed from behind, and an orange crate that a zombie throws along its parabola (through height
/// 8 half-way). Four screenshots: the walk, the crawl, the dead body, the crate in the air. Exit codes: 0 saved and
/// every check passed, 1 a check failed, 2 bad arguments, 3 no display. tests/EndToEnd checks the pictures.
/// </summary>
public static class Program
{
    public static readonly Color Walker = new(0.15f, 0.8f, 0.15f);
    public static readonly Color Crawler = new(0.6f, 0.15f, 0.85f);
    public static readonly Color Dead = new(0.9f, 0.1f, 0.1f);
    public static readonly Color Crate = new(0.95f, 0.55f, 0.05f);
    public static readonly Color Avatar = new(0.15f, 0.35f, 0.95f);

    private static readonly Vector3 AvatarAt = new(7.5f, 0f, 0f);

    public static int Main(string[] args)
    {
        if (args.Length != 4)
        {
            Console.Error.WriteLine("Usage: ZombieShow <walk> <crawl> <dead> <crate>");
            return 2;
        }

        if (!DisplayCheck.IsAvailable(out var problem))
        {
            Console.Error.WriteLine(problem);
            return 3;
        }

        var storage = Directory.CreateTempSubdirectory("zombieshow-");
        try
        {
            using var host = new DesktopHost(new DesktopHostOptions { Title = "Quillfrost - zombies", StorageRoot = storage.FullName });
            return Run(host, args.Select(Path.GetFullPath).ToArray());
        }
        finally
        {
            World.DisposeDefaultWorld();
            storage.Delete(recursive: true);
        }
    }

    private static int Run(DesktopHost host, string[] shots)
    {
        SceneManager.CreateScene("zombies");
        GameRunTime.SceneServer = new NoSceneServer();
        new SimulationStartup().CreateWorld();
        Stage();
        var manager = World.DefaultWorld!.EntityManager;
        var walker = Zombie(1, new Vector3(-7.5f, 0f, 0f), Walker, manager);
        var crawler = Zombie(2, new Vector3(-7.5f, 0f, 3f), Crawler, manager);
        var dead = Zombie(3, new Vector3(2f, 0f, -2.5f), Dead, manager, chase: false);
        crawler.SceneObject.GetComponent<DismemberManager>()!.canWalk = false;
        ShowFrames.Run(host, 2);

        int failures = 0;

        // The walk: half-way there, the green zombie walks along its path toward the avatar.
        ShowFrames.Run(host, 240);
        failures += Check(walker.mc!.GetActiveMotion() is WalkMotion && walker.WorldPos.X > -5f, $"walk: {walker.mc.GetActiveMotion()?.Name} at {walker.WorldPos}");
        failures += ShowFrames.Save(host, shots[0]);

        // The crawl: the purple one has come on a little on its hands.
        failures += Check(crawler.mc!.GetActiveMotion() is CrawlMotion && crawler.WorldPos.X > -7.3f, $"crawl: {crawler.mc.GetActiveMotion()?.Name} at {crawler.WorldPos}");
        failures += ShowFrames.Save(host, shots[1]);

        // The death: the red one is killed from behind and lies where it fell.
        MotionMessages.SendCombat(dead.mc, CombatMessageIds.MSG_DEFENDER_KILLED, dead.WorldPos - (dead.WorldForward * 2f) + Vector3.UnitY);
        ShowFrames.Run(host, 150);
        failures += Check(dead.mc!.GetActiveMotion() is DeathMotion, $"dead: {dead.mc.GetActiveMotion()?.Name}");
        failures += ShowFrames.Save(host, shots[2]);

        // The crate: thrown from beside the dead one toward the avatar, photographed at the top of its flight.
        var crate = CrateAt(new Vector3(-3f, 1.2f, -1f));
        var flight = crate.GetComponent<ParabolaController>()!;
        var middle = (crate.Transform.Position + AvatarAt) / 2f;
        flight.TriggerStart(crate.Transform.Position, new Vector3(middle.X, ThrowAnimationHandler.ArcHeight, middle.Z), AvatarAt, ThrowAnimationHandler.ThrowTorque);
        while (flight.Progress < 0.5f)
        {
            host.Loop.RunFrame(ShowFrames.Step);
        }

        failures += Check(crate.Transform.Position.Y > 7f, $"crate: at {crate.Transform.Position}");
        failures += ShowFrames.Save(host, shots[3]);
        Console.WriteLine(failures == 0 ? "zombie show: passed" : $"zombie show: {failures} check(s) failed");
        return failures == 0 ? 0 : 1;
    }

    private static void Stage()
    {
        var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = eye.AddComponent<Camera>();
        camera.ClearColor = new Color(0.1f, 0.1f, 0.12f);
        camera.FieldOfView = 50f;
        eye.Transform.Position = new Vector3(0f, 3f, -16f);
        eye.Transform.Rotation = Quaternion.Identity;
        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>().Intensity = 1f;
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.9f, 0f);
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        var surface = new SceneObject("FloorSurface");
        surface.Transform.LocalScale = new Vector3(4f, 1f, 4f);
        var renderer = surface.AddComponent<MeshRenderer>();
        renderer.Mesh = PrimitiveMesh.Plane;
        renderer.Color = new Color(0.45f, 0.45f, 0.47f);
        var mesh = new SceneObject("NavMesh").AddComponent<NavMeshSurface>();
        mesh.size = new Vector3(40f, 0f, 40f);
        mesh.BuildNavMesh();

        var avatar = new SceneObject("Avatar");
        avatar.Transform.Position = AvatarAt + new Vector3(0f, 1f, 0f);
        avatar.Transform.LocalScale = new Vector3(0.7f, 1f, 0.7f);
        var body = avatar.AddComponent<MeshRenderer>();
        body.Mesh = PrimitiveMesh.Capsule;
        body.Color = Avatar;
    }

    /// <summary>A hosted zombie of the kit, registered, chasing the avatar unless told not to.</summary>
    private static PropShell Zombie(uint id, Vector3 at, Color tint, EntityManager manager, bool chase = true)
    {
        var root = new SceneObject("Zombie " + id);
        root.Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        MonsterKit.Dress(root, MonsterKind.Zombie, tint);
        var shell = root.AddComponent<PropShell>();
        shell.CleanUp();
        shell.propInfo.propId = 100 + id;
        shell.propInfo.propType = (sbyte)PROP_TYPE.PROP_NPC;
        shell.PreToggleHostInit(PROP_TYPE.PROP_NPC);
        shell.StartHosting();
        shell.Init(PROP_TYPE.PROP_NPC);
        NetObjManager.NetworkProps[shell.propInfo.propId] = shell;
        if (chase)
        {
            manager.AddBuffer<HasTarget>(shell.UCSEntity).Add(new HasTarget { targetPropId = 1, targetPos = AvatarAt });
        }

        return shell;
    }

    private static SceneObject CrateAt(Vector3 at)
    {
        var crate = new SceneObject("Crate");
        crate.Transform.Position = at;
        crate.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
        var renderer = crate.AddComponent<MeshRenderer>();
        renderer.Color = Crate;
        crate.AddComponent<ParabolaController>().usePhysics = false;
        return crate;
    }

    private static int Check(bool ok, string what)
    {
        Console.WriteLine((ok ? "ok   " : "FAIL ") + what);
        return ok ? 0 : 1;
    }

    /// <summary>The scene connection's stand-in: takes every message and keeps none.</summary>
    private sealed class NoSceneServer : ISceneServerSender
    {
        public bool SendToScene(IProtoObject message, bool important) => true;
    }
}
