using System.Numerics;
using Engine.Assets;
using Engine.Characters;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Simulation;
using static Quillfrost.Tests.NetObjects.NetObjHost;

namespace Quillfrost.Tests.Simulation;

/// <summary>
/// A simulation host with a muzzle-flash and a projectile template loaded, creatures and targets as props, and an
/// idle motion so that attack triggers reach the creature's motion controller. Tests using it run in the core
/// statics collection.
/// </summary>
internal sealed class ShooterRig : IDisposable
{
    private ShooterRig()
    {
        Sim = SimulationHost.Create();
        var catalog = new ContentCatalog();
        catalog.AddText("flash", ContentKind.Template, """{ "name": "Flash" }""");
        catalog.AddText("bullet", ContentKind.Template, """{ "name": "Bullet" }""");
        Assets.UseCatalog(catalog);
        Assets.Types.RegisterAssembly(typeof(GameInfo).Assembly);
        Assets.BackgroundReads = false;
        var flash = Assets.LoadAsync<Template>("flash");
        var bullet = Assets.LoadAsync<Template>("bullet");
        Sim.Step();
        Flash = flash.Result!;
        Bullet = bullet.Result!;
    }

    public SimulationHost Sim { get; }

    public Template Flash { get; }

    public Template Bullet { get; }

    public static ShooterRig Create() => new();

    /// <summary>Settings that never scatter for the range handler and the turret (and always hit the aim point for them).</summary>
    public static RangeAttackSettings Range(float chanceOfAccurate = 0f, float recoil = 0f, float travelTime = 0.1f) => new()
    {
        type = AttackSetting_TYPE.Range,
        chanceOfAccurate = chanceOfAccurate,
        randomRecoilAmount = recoil,
        travelTime = travelTime,
        travelDistance = 10f,
    };

    /// <summary>Sockets under <paramref name="parent"/>, one metre apart along x, all looking along +z.</summary>
    public static Transform[] Sockets(SceneObject parent, int count) =>
        Enumerable.Range(0, count).Select(i =>
        {
            var socket = Child(parent, "socket" + i);
            socket.Transform.LocalPosition = new Vector3(i, 1f, 0f);
            return socket.Transform;
        }).ToArray();

    /// <summary>A target prop of the given type at a position, with <paramref name="meshes"/> skinned meshes spread above it.</summary>
    public static PropShell Target(uint propId, Vector3 at, PROP_TYPE type = PROP_TYPE.PROP_AVATAR, int meshes = 0)
    {
        var prop = MakeProp(type, propId, HostingState.Client, name: "target" + propId);
        prop.Transform.Position = at;
        for (int i = 0; i < meshes; i++)
        {
            var mesh = Child(prop.SceneObject, "mesh" + i);
            mesh.Transform.LocalPosition = new Vector3(0f, 3f + i, 0f);
            prop.skinnmeshes.Add(mesh.AddComponent<SkinnedMeshRenderer>());
        }

        return prop;
    }

    /// <summary>A hosted creature prop whose object carries the component <typeparamref name="T"/> (set up by <paramref name="setUp"/> before it wakes) and an idle motion.</summary>
    public (PropShell Prop, T Component, List<int> Triggers) Creature<T>(uint propId, Action<SceneObject, T> setUp)
        where T : Component, new()
    {
        T component = null!;
        var prop = MakeProp(PROP_TYPE.PROP_NPC, propId, build: o =>
        {
            var controller = o.AddComponent<MotionController>();
            controller.ActivateMotion(controller.AddMotion(new IdleMotion()));
            component = o.AddComponent<T>();
            setUp(o, component);
        });
        var triggers = new List<int>();
        prop.mc!.MessageReceived += m =>
        {
            if (m is Quillfrost.Characters.AnimationTriggerMessage)
            {
                triggers.Add(m.Id);
            }
        };
        Sim.Step();
        return (prop, component, triggers);
    }

    /// <summary>Idle pool copies of <paramref name="template"/>.</summary>
    public static int Idle(Template template) => ObjectPoolManager.Instance!.GetPoolSize(template);

    /// <summary>Whether <paramref name="template"/> was ever spawned (its pool exists).</summary>
    public static bool EverSpawned(Template template) =>
        ObjectPoolManager.Instance!.Pools.ContainsKey(ObjectPoolManager.Instance.GetUniqueNameOf(template));

    public void Dispose() => Sim.Dispose();

    /// <summary>A motion of category 1 (idle) that stays active.</summary>
    private sealed class IdleMotion : MotionBase
    {
        public IdleMotion()
        {
            Category = 1;
        }

        public override bool TestUpdate() => true;
    }
}
