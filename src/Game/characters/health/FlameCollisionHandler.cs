using System.Numerics;
using Engine.Assets;
using Engine.Effects;
using Engine.Entities.Collections;
using Engine.Entities.Jobs;
using Engine.Physics;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using BurnStatus = Quillfrost.Characters.Authoring.Burn;

namespace Quillfrost.Characters;

/// <summary>
/// The hits of a flame weapon: every half start lifetime of its flame particles, one batch of short sphere casts
/// from the live particles (at most <see cref="raycastCount"/>) runs as a job on the workers; each prop it touches
/// that can burn gets a burn effect (the first of <see cref="prioritiedMeshBurnFX"/> that attaches) and, from the
/// flame's owner, a raise of <see cref="burnDamage"/>: sent as the burn command to the burning prop's owner, or
/// applied at once to an object off the network. Struck bodies are pushed. The batch's job is handed to the physics
/// world, which completes it before any step or change of a body or collider, so whatever other components do
/// between this one's updates cannot change the world under the casts; its arrays are touched only once the job has
/// completed, and a job still running is completed when the component is disabled. Content type; main thread (the
/// casts on the workers).
/// </summary>
[ContentType]
public sealed class FlameCollisionHandler : BaseNetComponent
{
    /// <summary>Metres each particle's sphere sweeps along its velocity.</summary>
    public const float CastDistance = 0.1f;

    /// <summary>The force a struck body takes, against the surface normal.</summary>
    public const float PushForce = 10f;

    private Particle[] particles = [];
    private NativeArray<SpherecastCommand> commands;
    private NativeArray<RaycastHit> results;
    private JobHandle batch;

    /// <summary>The flame particles; the system on this object when unset.</summary>
    public ParticleSystem? part;

    /// <summary>Burn effects tried in order on a struck prop that has none.</summary>
    public List<Template> prioritiedMeshBurnFX = [];

    /// <summary>The burn level a hit adds.</summary>
    public int burnDamage = 50;

    /// <summary>Sphere casts per batch.</summary>
    public int raycastCount = 32;

    /// <summary>The layers the casts may hit.</summary>
    public int collisionLayer = Physics.DefaultRaycastLayers;

    /// <summary>Seconds between batches: half the particles' start lifetime, set when the flame starts.</summary>
    [ContentIgnore]
    public float burnRate { get; private set; }

    /// <summary>Seconds since the last batch.</summary>
    [ContentIgnore]
    public float burnCountUp { get; private set; }

    /// <summary>A batch's job is scheduled and its results not yet handled.</summary>
    [ContentIgnore]
    public bool InFlight { get; private set; }

    /// <summary>The casts of the latest batch.</summary>
    [ContentIgnore]
    public int LastCastCount { get; private set; }

    /// <summary>
    /// One cast's result: the struck object's burn component (its own, else the one below the prop above it) gets a
    /// burn effect when it has none and, from the flame's owner, the raise; a struck body is pushed.
    /// </summary>
    public void Hit(in RaycastHit result)
    {
        if (result.Collider is not { } collider)
        {
            return;
        }

        var target = collider.GetComponent<BurnStatus>();
        PropShell? targetProp = null;
        if (target is null && collider.GetComponentInParent<PropShell>() is { } prop)
        {
            targetProp = prop;
            target = prop.GetComponentInChildren<BurnStatus>();
        }

        if (target is not null && !target.HasMeshFX)
        {
            foreach (var template in prioritiedMeshBurnFX)
            {
                if (targetProp is not null ? target.AttachFX_PropShell(template, targetProp) : target.AttachFX(template, collider.SceneObject))
                {
                    break;
                }
            }
        }

        if (target is not null && GetPropShell() is { IsHost: true } own)
        {
            if (target.GetPropShell() is { } burning)
            {
                // The level is the burning prop's owner's to change; the data slot then carries it to everyone.
                QueueBurnCommand(burning, burnDamage, own.propInfo.propId, own.team);
            }
            else
            {
                target.SetLastAttacker(own.propInfo.propId, own.team);
                target.Change(burnDamage, true);
            }
        }

        if (result.Rigidbody is { } body)
        {
            body.AddForceAtPosition(-result.Normal * PushForce, result.Point);
        }
    }

    /// <summary>The burn command (36, sub-code 7) on the burning prop: degree, attacker prop id and team, 10 bytes in all.</summary>
    public static void QueueBurnCommand(PropShell burning, int degree, uint attackerPropId, Teams attackerTeam)
    {
        ArgumentNullException.ThrowIfNull(burning);
        var command = CreateLocalCommand(PropShell.LocalCustomRPC.Burn_Change);
        byte[]? buffer = netUpdateBuffer;
        int written = BaseProtoObject.encodeI32(ref buffer, 0, degree);
        written += BaseProtoObject.encodeUI32(ref buffer, written, attackerPropId);
        written += BaseProtoObject.encodeUI8(ref buffer, written, unchecked((byte)attackerTeam));
        netUpdateBuffer = buffer;
        command.meta.AddRange(buffer, written);
        NetObjManager.QueuePropCommand(burning.propInfo.propId, 0, command);
    }

    protected override void Start()
    {
        part ??= GetComponent<ParticleSystem>();
        if (part is not null)
        {
            particles = new Particle[Math.Max(1, part.MaxParticles)];
            burnRate = Utls.getMaxTime(part.main.startLifetime) * 0.5f;
        }
    }

    protected override void Update()
    {
        if (part is null || !RunTimeView.GameStarted)
        {
            return;
        }

        if (!InFlight)
        {
            burnCountUp += Time.DeltaTime;
            if (burnCountUp >= burnRate)
            {
                ScheduleBatch(part);
            }
        }
        else if (batch.IsCompleted)
        {
            batch.Complete();
            for (int i = 0; i < results.Length; i++)
            {
                if (results[i].HasCollider)
                {
                    Hit(results[i]);
                }
            }

            Release();
            burnCountUp = 0f;
        }
    }

    protected override void OnDisable()
    {
        if (InFlight)
        {
            batch.Complete();
            Release();
        }
    }

    private void ScheduleBatch(ParticleSystem system)
    {
        if (particles.Length < system.MaxParticles)
        {
            particles = new Particle[system.MaxParticles];
        }

        int live = system.GetParticles(particles);
        if (live == 0)
        {
            // Nothing to cast from: the timer stays where it is and the next frame tries again.
            return;
        }

        bool local = system.main.simulationSpace == ParticleSystemSimulationSpace.Local;
        var frame = system.Transform;
        commands = new NativeArray<SpherecastCommand>(raycastCount, Allocator.TempJob);
        results = new NativeArray<RaycastHit>(raycastCount, Allocator.TempJob);
        int count = 0;
        for (int i = 0; i < live && count < raycastCount; i++)
        {
            ref readonly var p = ref particles[i];
            if (p.RemainingLifetime <= 0.01f)
            {
                continue;
            }

            var origin = local ? frame.TransformPoint(p.Position) : p.Position;
            var velocity = local ? frame.TransformDirection(p.TotalVelocity) : p.TotalVelocity;
            var direction = velocity.LengthSquared() > 1e-12f ? Vector3.Normalize(velocity) : frame.Forward;
            commands[count++] = new SpherecastCommand(origin, p.StartSize, direction, CastDistance, collisionLayer);
        }

        var world = Physics.World;
        world.PrepareQueries();
        batch = new CastJob { World = world, Commands = commands, Results = results }.Schedule(count, 1, batch);
        world.TrackQueryJob(batch);
        LastCastCount = count;
        InFlight = true;
    }

    private void Release()
    {
        commands.Dispose();
        results.Dispose();
        InFlight = false;
    }

    /// <summary>One sphere cast of the batch per index, on a worker.</summary>
    private struct CastJob : IJobParallelFor
    {
        public PhysicsWorld World;
        public NativeArray<SpherecastCommand> Commands;
        public NativeArray<RaycastHit> Results;

        public readonly void Execute(int index) =>
            World.SpherecastBatch(Commands.AsReadOnlySpan().Slice(index, 1), Results.AsSpan().Slice(index, 1));
    }
}
