using System.Numerics;
using Engine.Animation;
using Engine.Entities.Core;
using Engine.Entities.Systems;
using Engine.Physics;
using Quillfrost.Simulation;

namespace Quillfrost.Tests.Simulation;

/// <summary>
/// Entities built the way props and authoring components leave them, for the enemy systems' tests, and a frame
/// driver that sets the world's time by hand (so a test can name "now" exactly and make slow frames). The entities
/// are plain (not linked), so the pose copy leaves the poses a test gives them.
/// </summary>
internal static class EnemyRig
{
    /// <summary>A live target of the given team: prop id, pose, team tag.</summary>
    public static Entity Target<TTeam>(EntityManager manager, uint propId, Vector3 position)
        where TTeam : unmanaged
    {
        var entity = manager.CreateEntity();
        manager.AddComponent(entity, new ECSPropShell { propId = propId });
        manager.AddComponent(entity, new ManualWorldPosition { Position = position, Rotation = Quaternion.Identity });
        manager.AddComponent<TTeam>(entity);
        return entity;
    }

    /// <summary>A hosted sensor of the given team at a position, with the three curves and empty sense and target buffers.</summary>
    public static Entity Sensor<TTeam>(EntityManager manager, uint propId, Vector3 position, float senseDistance, FC_TargetDistance curves = default)
        where TTeam : unmanaged
    {
        var entity = Target<TTeam>(manager, propId, position);
        manager.AddComponent<IsHost>(entity);
        manager.AddComponent(entity, new SC_SenseByDistance { senseDistance = senseDistance });
        manager.AddComponent(entity, curves);
        manager.AddBuffer<FZ_TargetSense>(entity);
        manager.AddBuffer<HasTarget>(entity);
        return entity;
    }

    /// <summary>A hosted entity with a pose and the given first target (or an empty target buffer).</summary>
    public static Entity Hosted(EntityManager manager, Vector3 position, Vector3? target = null, uint targetPropId = 99)
    {
        var entity = manager.CreateEntity();
        manager.AddComponent<IsHost>(entity);
        manager.AddComponent(entity, new ManualWorldPosition { Position = position, Rotation = Quaternion.Identity });
        var targets = manager.AddBuffer<HasTarget>(entity);
        if (target is { } at)
        {
            targets.Add(new HasTarget { targetPropId = targetPropId, targetPos = at });
        }

        return entity;
    }

    /// <summary>A curve through the given (time, value) keys, straight between them.</summary>
    public static AnimationCurve Curve(params (float Time, float Value)[] keys)
    {
        var curve = new AnimationCurve();
        foreach (var (time, value) in keys)
        {
            curve.keys.Add(new AnimationCurve.Keyframe { time = time, value = value });
        }

        return curve;
    }

    /// <summary>One entity for each query of the enemy systems, so that every one of them runs in a frame.</summary>
    public static void OneOfEach(EntityManager manager)
    {
        var monster = Sensor<TeamEnemy>(manager, 1, Vector3.Zero, 10f);
        manager.AddComponent(monster, new FacePlayerTarget { rotationSpeed = 20f });
        manager.AddComponent(monster, new HashedPosition { byType = new HashType { layer = 0, CellRadius = 5f } });
        manager.AddComponent(monster, new FloatAroundPlayer { orbitDistance = 2f, attractForce = 1f });
        manager.AddComponent(monster, default(RigidbodyForce));
        manager.AddComponent(monster, default(RigidbodyTorque));
        manager.AddComponent(monster, new MovementBound { worldToLocalMatrix = Matrix4x4.Identity, localToWorldMatrix = Matrix4x4.Identity, bound = new Bounds(Vector3.Zero, new Vector3(100f)) });
        manager.AddComponent(monster, new DodgeTime { NextDodgeTime = 1000f });
        manager.AddComponent(monster, default(RandomDodge));
        manager.AddComponent(monster, default(TorqueRotateToward));
        manager.AddComponent(monster, new Attacker());
        manager.AddComponent(monster, new AttackTime { NextAttackTime = 1000f });
        manager.AddComponent(monster, new RangeAttacker { attackDelay = 1f });

        var player = Target<TeamPlayer>(manager, 2, new Vector3(3, 0, 0));
        manager.AddComponent<IsHost>(player);
        manager.AddComponent(player, new FacePlayerTarget { rotationSpeed = 20f });

        var attack = manager.CreateEntity();
        manager.AddComponent(attack, new DoAttack());
        manager.AddBuffer<HasTarget>(attack);
        var rangeAttack = manager.CreateEntity();
        manager.AddComponent<DoRangeAttack>(rangeAttack);
        manager.AddBuffer<HasTarget>(rangeAttack);
        var nextAttack = manager.CreateEntity();
        manager.AddComponent<NeedNextAttackTime>(nextAttack);
        manager.AddComponent(nextAttack, new AttackTime());
        manager.AddComponent(nextAttack, new RangeAttacker());
        var nextDodge = manager.CreateEntity();
        manager.AddComponent<NeedNextDodgeTime>(nextDodge);
        manager.AddComponent(nextDodge, new DodgeTime());
        manager.AddComponent(nextDodge, new RandomDodge());
        var searcher = manager.CreateEntity();
        manager.AddComponent(searcher, new QueryHashedPosition { areaBlockSize = 1, byType = new HashType { CellRadius = 5f } });
        SwarmRig.Member(manager, new Vector3(0, 0, 50));
    }
}

/// <summary>Runs the world's frames with a clock the test sets: each frame advances it by its own step.</summary>
internal sealed class ManualFrames
{
    private readonly World world;

    public ManualFrames(World world, double start = 0)
    {
        this.world = world;
        Now = start;
    }

    /// <summary>The world time of the last frame run.</summary>
    public double Now { get; private set; }

    /// <summary>Runs one frame at <see cref="Now"/> + <paramref name="step"/>.</summary>
    public void Step(float step = 1f / 60f)
    {
        Now += step;
        world.SetTime(Now, step);
        world.Update();
    }

    /// <summary>Runs one frame at exactly <paramref name="time"/>, with the step from the last frame.</summary>
    public void At(double time)
    {
        float step = (float)(time - Now);
        Now = time;
        world.SetTime(time, step);
        world.Update();
    }

    /// <summary>Runs frames of <paramref name="step"/> until <paramref name="seconds"/> have passed.</summary>
    public void Run(double seconds, float step = 1f / 60f)
    {
        double end = Now + seconds;
        while (Now + (step / 2) < end)
        {
            Step(step);
        }
    }
}
