using System.Numerics;
using Engine.Entities.Core;
using Engine.Entities.Systems;
using Engine.Navigation;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.EngineRigs;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Simulation;

namespace Quillfrost.Shows;

/// <summary>
/// Zombies of the monster kit, hosted here, on a floor with a navigation mesh, seen from the side: a green one that
/// the locomotion system walks toward a blue avatar 15 m away, a purple one that has lost a leg and crawls after it,
/// a red one that is killed from behind, and an orange crate that a zombie throws along its parabola (through height
/// 8 half-way). Four screenshots: the walk, the crawl, the dead body, the crate in the air; it passes (exit 0) when
/// all are saved and every check passed. tests/EndToEnd checks the pictures.
/// </summary>
internal sealed class ZombieShow() : Show("zombies", "<walk> <crawl> <dead> <crate>", 4, "Quillfrost - zombies")
{
    public static readonly Color Walker = new(0.15f, 0.8f, 0.15f);
    public static readonly Color Crawler = new(0.6f, 0.15f, 0.85f);
    public static readonly Color Dead = new(0.9f, 0.1f, 0.1f);
    public static readonly Color Crate = new(0.95f, 0.55f, 0.05f);
    public static readonly Color Avatar = new(0.15f, 0.35f, 0.95f);

    private static readonly Vector3 AvatarAt = new(7.5f, 0f, 0f);

    public override bool OwnsStorage => true;

    public override int Run(ShowWindow window, IReadOnlyList<string> arguments)
    {
        var shots = arguments.Select(Path.GetFullPath).ToArray();
        SceneManager.CreateScene("zombies");
        GameRunTime.SceneServer = new NoSceneServer();
        new SimulationStartup().CreateWorld();
        Stage();
        var manager = World.DefaultWorld!.EntityManager;
        var walker = Zombie(1, new Vector3(-7.5f, 0f, 0f), Walker, manager);
        var crawler = Zombie(2, new Vector3(-7.5f, 0f, 3f), Crawler, manager);
        var dead = Zombie(3, new Vector3(2f, 0f, -2.5f), Dead, manager, chase: false);
        crawler.SceneObject.GetComponent<DismemberManager>()!.canWalk = false;
        window.Run(2);

        int failures = 0;

        // The walk: half-way there, the green zombie walks along its path toward the avatar.
        window.Run(240);
        failures += ShowChecks.Report(walker.mc!.GetActiveMotion() is WalkMotion && walker.WorldPos.X > -5f, $"walk: {walker.mc.GetActiveMotion()?.Name} at {walker.WorldPos}");
        failures += window.Save(shots[0]);

        // The crawl: the purple one has come on a little on its hands.
        failures += ShowChecks.Report(crawler.mc!.GetActiveMotion() is CrawlMotion && crawler.WorldPos.X > -7.3f, $"crawl: {crawler.mc.GetActiveMotion()?.Name} at {crawler.WorldPos}");
        failures += window.Save(shots[1]);

        // The death: the red one is killed from behind and lies where it fell.
        MotionMessages.SendCombat(dead.mc, CombatMessageIds.MSG_DEFENDER_KILLED, dead.WorldPos - (dead.WorldForward * 2f) + Vector3.UnitY);
        window.Run(150);
        failures += ShowChecks.Report(dead.mc!.GetActiveMotion() is DeathMotion, $"dead: {dead.mc.GetActiveMotion()?.Name}");
        failures += window.Save(shots[2]);

        // The crate: thrown from beside the dead one toward the avatar, photographed at the top of its flight.
        var crate = CrateAt(new Vector3(-3f, 1.2f, -1f));
        var flight = crate.GetComponent<ParabolaController>()!;
        var middle = (crate.Transform.Position + AvatarAt) / 2f;
        flight.TriggerStart(crate.Transform.Position, new Vector3(middle.X, ThrowAnimationHandler.ArcHeight, middle.Z), AvatarAt, ThrowAnimationHandler.ThrowTorque);
        while (flight.Progress < 0.5f)
        {
            window.Run();
        }

        failures += ShowChecks.Report(crate.Transform.Position.Y > 7f, $"crate: at {crate.Transform.Position}");
        failures += window.Save(shots[3]);
        return ShowChecks.Finish(failures, "zombie show");
    }

    /// <summary>Disposes the entity world once the window has closed: its jobs completed, its systems destroyed.</summary>
    public override void Closed() => World.DisposeDefaultWorld();

    private static void Stage()
    {
        ShowStage.MainCamera(new Vector3(0f, 3f, -16f), Quaternion.Identity, 50f);
        ShowStage.Sun(Quaternion.CreateFromYawPitchRoll(0.4f, 0.9f, 0f));
        FigureStage.Floor(40f, new Color(0.45f, 0.45f, 0.47f));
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
        ShowProps.Register(shell, 100 + id, PROP_TYPE.PROP_NPC);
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

    /// <summary>The scene connection's stand-in: takes every message and keeps none.</summary>
    private sealed class NoSceneServer : ISceneServerSender
    {
        public bool SendToScene(IProtoObject message, bool important) => true;
    }
}
