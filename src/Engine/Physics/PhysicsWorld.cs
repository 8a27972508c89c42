using System.Numerics;
using Engine.Hosting;
using Engine.Logging;
using Engine.Runtime;
using Jitter2;
using JWorld = Jitter2.World;

namespace Engine.Physics;

/// <summary>
/// The physics world of one engine loop, over the Jitter2 engine in its deterministic solve mode: the same inputs
/// give the same results in every process. The loop steps it once after the fixed-update callbacks of each fixed
/// step while <see cref="EngineLoop.AutoStepPhysics"/> is on; a game that steps physics itself switches that off
/// and calls <see cref="Simulate"/>. Each step: transforms that moved are copied to their bodies, forces are
/// applied, the engine steps, dynamic bodies write their poses back to their transforms, and the contact,
/// trigger and joint-break callbacks run. Reach it through <see cref="Physics"/> or
/// <see cref="EngineLoop.PhysicsWorld"/>.
/// <para>
/// Threading: everything is main-thread only, except the batched queries (<see cref="RaycastBatch"/> and its
/// kin) and <see cref="Raycast(in RaycastCommand, out RaycastHit)"/>, which any number of threads may run at once
/// while the main thread neither steps the world nor changes bodies or colliders. Call <see cref="PrepareQueries"/>
/// on the main thread before handing work to other threads, and hand the job to <see cref="TrackQueryJob"/>: a step
/// or a change of a body or a collider (added, removed, enabled, moved, rebuilt) then completes it first, so no
/// caller has to know which jobs are reading.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsBackend, Entities.Physics.IRaycastQuery, IDisposable
{
    private readonly EngineLoop loop;
    private readonly JWorld world;
    private readonly List<IPhysicsStepListener> stepListeners = [];
    private bool stepping;
    private bool disposed;
    private Entities.Physics.IBatchRaycaster? batchRaycaster;

    static PhysicsWorld()
    {
        // The engine's own notices go to our log; the listener is process-wide, like the engine's logger.
        Logger.Listener = static (level, message) => Log.Write(
            level switch
            {
                Logger.LogLevel.Error => LogLevel.Error,
                Logger.LogLevel.Warning => LogLevel.Warning,
                _ => LogLevel.Debug,
            },
            "Physics engine: " + message);
    }

    internal PhysicsWorld(EngineLoop loop)
    {
        this.loop = loop;
        world = new JWorld
        {
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = new PairFilter(this),
        };
        world.DynamicTree.Filter = MayPair;
        Array.Fill(layerMasks, uint.MaxValue);
    }

    /// <summary>Gravity in world units per second squared, (0, −9.81, 0) by default. Main thread.</summary>
    public Vector3 Gravity
    {
        get => world.Gravity;
        set => world.Gravity = value;
    }

    /// <summary>Whether queries that say <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers (on by default). Main thread.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// Whether every query first copies moved transforms to their bodies. Off by default: queries see the poses
    /// of the last step (and bodies placed through <see cref="Rigidbody"/>), colliders added since included; call
    /// <see cref="SyncTransforms"/> to bring moved transforms in by hand. Main thread.
    /// </summary>
    public bool AutoSyncTransforms { get; set; }

    /// <summary>
    /// Whether the engine spreads a step over its worker threads. Off by default: one thread keeps steps in step
    /// with the frame and leaves the workers to the entity jobs; results are the same either way. Main thread.
    /// </summary>
    public bool MultiThreaded { get; set; }

    /// <summary>
    /// This world as the entity runtime's batched ray cast, for <see cref="Entities.Systems.World.Raycaster"/>: scheduling
    /// brings the world up to date and the rays run on the job workers. Main thread.
    /// </summary>
    public Entities.Physics.IBatchRaycaster BatchRaycaster => batchRaycaster ??= new PhysicsBatchRaycaster(this);

    /// <summary>Number of engine bodies, static colliders' included; main thread.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>How many steps the world has taken.</summary>
    internal long StepCount { get; private set; }

    /// <summary>Number of the engine's own bodies, those kept for disabled rigid bodies included; main thread.</summary>
    internal int EngineBodyCount => world.RigidBodies.Count;

    /// <summary>
    /// The old way of taking in kinematic bodies, kept for the benchmarks and tests that compare it with the current
    /// one: placed kinematic bodies go through the engine's pose setters one by one (which wake them), pairs of
    /// bodies that are both kinematic or static reach the narrow phase, and joints between such bodies read their
    /// impulses. Off by default; set it before adding bodies. Main thread.
    /// </summary>
    internal bool SlowKinematics { get; set; }

    /// <summary>The world of the calling thread's engine loop, if it has made one.</summary>
    internal static PhysicsWorld? CurrentOrNull => EngineLoop.CurrentOrNull?.PhysicsWorldOrNull;

    /// <summary>
    /// Steps the world by <paramref name="deltaTime"/> seconds; the loop calls it once per fixed step while
    /// automatic stepping is on. A step of 0 or less does nothing (a paused game). Refused, with an error logged,
    /// from inside a physics callback. Main thread.
    /// </summary>
    public void Step(float deltaTime)
    {
        if (disposed || !(deltaTime > 0f) || !float.IsFinite(deltaTime))
        {
            return;
        }

        if (stepping)
        {
            Log.Error("The physics world cannot step from inside one of its own callbacks.");
            return;
        }

        CompleteQueryJobs();
        stepping = true;
        lastStep = deltaTime;
        try
        {
            for (var i = 0; i < stepListeners.Count; i++)
            {
                stepListeners[i].BeforeSync(deltaTime);
            }

            SyncTransforms();
            PreStep(deltaTime);
            ApplyJointDrives(deltaTime);
            for (var i = 0; i < stepListeners.Count; i++)
            {
                stepListeners[i].BeforeSolve(deltaTime);
            }

            world.Step(deltaTime, MultiThreaded);
            StepCount++;
            PostStep();
            CollectContacts();
            CollectTriggers();
            CheckJoints(deltaTime);
            Dispatch();
        }
        finally
        {
            stepping = false;
        }
    }

    /// <summary>
    /// Steps the world once by hand, for a game that switched automatic stepping off; the same as
    /// <see cref="Step"/>. Main thread.
    /// </summary>
    public void Simulate(float step) => Step(step);

    /// <summary>Finds a collider by its instance id (a query hit's), or none; main thread.</summary>
    public Collider? FindCollider(int colliderId) =>
        colliderId != 0 && collidersById.TryGetValue(colliderId, out var collider) ? collider : null;

    /// <summary>Releases the engine's memory; the loop does it when it shuts down. Main thread.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        CompleteQueryJobs();
        disposed = true;
        world.Dispose();
        bodies.Clear();
        ownerBodies.Clear();
        collidersById.Clear();
        shapeOwners.Clear();
    }

    internal static Collider? ResolveCollider(int colliderId) => CurrentOrNull?.FindCollider(colliderId);

    /// <summary>Adds work that runs inside every step, in the order added; main thread.</summary>
    internal void AddStepListener(IPhysicsStepListener listener)
    {
        ThrowIfWrongThread();
        if (!stepListeners.Contains(listener))
        {
            stepListeners.Add(listener);
        }
    }

    internal void RemoveStepListener(IPhysicsStepListener listener) => stepListeners.Remove(listener);

    private void ThrowIfWrongThread()
    {
        if (!loop.IsMainThread)
        {
            throw new InvalidOperationException("This physics call is main-thread only; worker threads use the batched queries.");
        }
    }
}
