/*
 * Measures a simulated host frame under a steady load of projectiles being fired, linked to
 * networked props, hitting and being removed. Setup builds the world, one projectile view, the
 * walls and the ships, then runs enough frames to reach that steady load and throws if it did not
 * form. A frame delivers the scene's waiting answers, advances the world, then steps the view's
 * hit, prop and particle parts in that order. Messages sent to the nested scene are only queued,
 * and the delivery at the start of the next frame acts on them. World, view, prop pool and clock
 * carry over from frame to frame, so the benchmark continues where Setup stopped.
 */
using System.Buffers.Binary;
using System.Numerics;
using Bench.NetObjects;
using BenchmarkDotNet.Attributes;
using Engine.Effects;
using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Entities.Queries;
using Engine.Entities.Systems;
using Engine.Entities.Transforms;
using Engine.Hosting;
using Engine.Logging;
using Engine.Physics;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Simulation;

namespace Bench.Simulation;

/// <summary>
/// Whole host frames of 50 gun ships (two aim lines each, hosted here) keeping about 500 projectiles of a
/// particle-and-prop type in flight: the spawning system, the world's flight and hit rays, and the type's views (hit
/// registration, networked props with their links and pose copy, the particle view) with the hit handling of the
/// projectiles that strike a wall of boxes. A stand-in scene server answers each prop request in the next frame
/// with a hosted prop from a pool of registered props and takes the removals back, as the scene server's notices do.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class GunShipFrameBenchmarks
{
    private const int Ships = 50;
    private const float Step = 1f / 60f;

    private HeadlessHost? host;
    private World world = null!;
    private EntityManager manager = null!;
    private ProjectileType_Enemy_01_View view = null!;
    private LoopbackScene scene = null!;
    private EntityQuery flying = null!;
    /// <summary>
    /// Simulated seconds since Setup, advanced only by Frame and never set back, because the ships'
    /// attack times are points on this clock.
    /// </summary>
    private double elapsed;

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Error;
        host = new HeadlessHost();
        SceneManager.CreateScene("bench");
        NetObjManager.ResetState();
        new SimulationStartup().CreateWorld();
        world = World.DefaultWorld!;
        manager = world.EntityManager;
        RandomKeeper.InitVariables(new DateTimeOffset(2024, 1, 1, 0, 0, 0, TimeSpan.Zero));

        var particles = new SceneObject("projectile particles").AddComponent<ParticleSystem>();
        particles.main.maxParticles = 1000;
        particles.main.startSpeed = 0f;
        var viewObject = new SceneObject("projectile view");
        // The object stays inactive while the component is added and its fields are filled, so
        // activation finds them set. The view's propClass is read only after that.
        viewObject.SetActive(false);
        view = viewObject.AddComponent<ProjectileType_Enemy_01_View>();
        view.visual.Add(particles);
        view.collisionLayerName = "Default";
        viewObject.SetActive(true);
        // 1,200 props are more than twice the roughly 500 projectiles in flight, which leaves room
        // for props still waiting to be taken back.
        scene = new LoopbackScene(view.propClass!, view.InstanceId, 1200);
        GameRunTime.SceneServer = scene;

        // Half the ships fire into a wall 30 m ahead; the others' projectiles fly their whole 40 m.
        for (int i = 0; i < Ships / 2; i++)
        {
            // Each box is 3 m wide and its near face lies at z = 29.5. An aim line drifts 0.5 m
            // sideways over 40 m, so about 0.37 m by then, well inside the half width of 1.5 m.
            var wall = new SceneObject("wall");
            wall.Transform.Position = new Vector3(i * 4f, 0f, 30f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(3f, 3f, 1f);
        }

        var template = manager.CreateEntity();
        manager.AddComponent(template, new Translation());
        manager.AddComponent(template, new Rotation { Value = Quaternion.Identity });
        manager.AddComponent<ProjectileType_Enemy_01>(template);
        manager.AddComponent(template, new ProjectileDamage { damage = 10 });
        manager.AddComponent(template, new ProjectileMass { mass = 0.1f });
        var pattern = new ProjectilePattern { timeBetweenSpawn = 0.4f, completetime = 2.3f, requireTarget = true };
        for (int i = 0; i < Ships; i++)
        {
            var ship = manager.CreateEntity();
            manager.AddComponent<IsHost>(ship);
            manager.AddComponent(ship, new AttackerPropID { propId = (uint)(i + 1) });
            manager.AddComponent(ship, new Projectile { Template = template, hitLayer = Engine.Physics.Physics.AllLayers });
            manager.AddComponent(ship, pattern);
            manager.AddComponent(ship, new AttackCount { RemainingAttacks = int.MaxValue });
            // First shots are spread evenly over one 0.4 s firing interval, 8 ms apart: ship 0 at
            // 0 s, ship 49 at 0.392 s. Spawning is thus shared among frames instead of arriving in
            // one burst.
            manager.AddComponent(ship, new AttackTime { NextAttackTime = i * 0.4f / Ships });
            var lines = manager.AddBuffer<AttackOrientationBuffer>(ship);
            // Both halves use the same 25 columns, the second 20 m further back. Ship 30 stands at
            // x = 20, z = -20, so its lines end at z = 20, short of the wall.
            var origin = new Vector3((i % (Ships / 2)) * 4f, 0f, i < Ships / 2 ? 0f : -20f);
            lines.Add(new AttackOrientationBuffer { attackPoint = new AttackOrientation { origin = origin, target = origin + new Vector3(0.5f, 0f, 40f) } });
            lines.Add(new AttackOrientationBuffer { attackPoint = new AttackOrientation { origin = origin, target = origin + new Vector3(-0.5f, 0f, 40f) } });
            manager.AddBuffer<HasTarget>(ship).Add(new HasTarget { targetPropId = 999, targetPos = origin + new Vector3(0f, 0f, 40f) });
        }

        // The template carries the projectile type but is given no TweenMove here, so asking for
        // both keeps it out of the count.
        flying = manager.CreateEntityQuery(ComponentType.ReadOnly<ProjectileType_Enemy_01>(), ComponentType.ReadOnly<TweenMove>());
        // 600 frames are 10 simulated seconds, or 25 firing intervals, which lets spawning and
        // removal balance and the collections grow to size.
        for (int i = 0; i < 600; i++)
        {
            Frame();
        }

        int inFlight = flying.CalculateEntityCount();
        // Without this check an idle world would give a fast but meaningless figure. Linked and
        // Removed show that props went through the whole round trip.
        if (inFlight < 450 || scene.Linked == 0 || scene.Removed == 0)
        {
            throw new InvalidOperationException($"The gun ships did not run: {inFlight} in flight, {scene.Linked} linked, {scene.Removed} removed.");
        }

        // The runtime's counter covers the calling thread only, so the job workers' bytes are
        // taken from the scheduler separately.
        long main = GC.GetAllocatedBytesForCurrentThread();
        long workers = JobScheduler.WorkerAllocatedBytes;
        long removedBefore = scene.Removed;
        for (int i = 0; i < 120; i++)
        {
            Frame();
        }

        Console.WriteLine($"// {inFlight} projectiles in flight; 120 steady frames allocated {GC.GetAllocatedBytesForCurrentThread() - main} B on the main thread "
            + $"and {JobScheduler.WorkerAllocatedBytes - workers} B on {JobScheduler.WorkerCount} workers, with {scene.Removed - removedBefore} prop removals; {scene.Linked} linked, {scene.Removed} removed, {scene.Free} free in all");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The static sender is cleared before the world and the host are disposed, so code running
        // during their teardown does not find this scene there.
        GameRunTime.SceneServer = null;
        World.DisposeDefaultWorld();
        NetObjManager.ResetState();
        host?.Dispose();
    }

    [Benchmark]
    public void HostFrame() => Frame();

    private void Frame()
    {
        // Delivery comes first so that requests from the previous frame are answered before the
        // world and the views move on.
        scene.Deliver();
        elapsed += Step;
        world.SetTime(elapsed, Step);
        world.Update();
        view.hitClass!.Step();
        view.propClass!.Step();
        view.viewClass!.Step();
    }

    /// <summary>
    /// The scene server's part: a prop request is answered in the next frame with a hosted prop from the pool, in an
    /// add-prop notice; a removal hands the prop back to the pool.
    /// </summary>
    private sealed class LoopbackScene : ISceneServerSender
    {
        private readonly PropViewClass<ProjectileType_Enemy_01> props;
        private readonly int instanceId;
        private readonly Stack<PropShell> free = new();
        private readonly Dictionary<uint, PropShell> byId = [];
        private readonly List<(PropShell Prop, int Index)> pending = [];
        private readonly List<PropShell> removed = [];
        /// <summary>
        /// One notice and one sync serve every answer, which spares the measured frames an
        /// allocation per prop. Their contents hold only until the next answer is written.
        /// </summary>
        private readonly AddPropNotice notice = new();
        private readonly PropSync sync = new();

        public LoopbackScene(PropViewClass<ProjectileType_Enemy_01> props, int instanceId, int poolSize)
        {
            this.props = props;
            this.instanceId = instanceId;
            for (uint id = 10_000; id < 10_000 + poolSize; id++)
            {
                var shell = HostedProps.Register(new SceneObject("projectile prop"), id, PROP_TYPE.PROP_ECS);
                byId[id] = shell;
                free.Push(shell);
            }
        }

        public long Linked { get; private set; }

        public long Removed { get; private set; }

        public int Free => free.Count;

        public bool SendToScene(IProtoObject message, bool important)
        {
            switch (message)
            {
                // The guard itself takes a prop from the pool. With the pool empty the case does
                // not match and the request goes unanswered, though the method still returns true.
                case SpawnProp request when free.TryPop(out var prop):
                    pending.Add((prop, BinaryPrimitives.ReadInt32LittleEndian(request.spawnParam.AsSpan())));
                    break;
                case DeSpawnProp removal when byId.TryGetValue(unchecked((uint)removal.propID), out var prop):
                    // The registry marks the prop removed after this call: it is taken back at the next delivery.
                    removed.Add(prop);
                    Removed++;
                    break;
            }

            return true;
        }

        public void Deliver()
        {
            // Returned props go back first, but pending requests took theirs when they were sent,
            // so a returned prop can only serve a later request.
            foreach (var prop in removed)
            {
                // The link to the former projectile's entity is cleared so that the prop does not
                // carry it into its next use.
                prop._ucsEntity = Entity.Null;
                prop.hostingState = HostingState.Hosting;
                prop.StartHosting();
                free.Push(prop);
            }

            removed.Clear();
            Span<byte> bytes = stackalloc byte[4];
            foreach (var (prop, index) in pending)
            {
                notice.syncs.Clear();
                sync.info.propId = prop.propInfo.propId;
                sync.info.spawner_instId = instanceId;
                sync.info.spawnParam.Clear();
                // The index goes back in the byte order it was read in, so the view can match the
                // answer to its request: 300 travels as 44, 1, 0, 0.
                BinaryPrimitives.WriteInt32LittleEndian(bytes, index);
                foreach (byte b in bytes)
                {
                    sync.info.spawnParam.Add(b);
                }

                notice.syncs.Add(sync);
                props.OnAddPropNotice(notice);
                Linked++;
            }

            pending.Clear();
        }
    }
}
