/*
 * Tests that the IsHost tag follows a prop's hosting and that systems act only on tagged entities.
 * The first test hands props over between clients and reads the result both from the tag and from
 * a probe system. The second takes each name in HostedSystems, has Rig build an entity the system
 * would act on, runs one frame and asks the returned check whether anything was decided. It does
 * so once with the tag and once without it.
 */
using System.Numerics;
using Engine.Entities.Collections;
using Engine.Entities.Core;
using Engine.Physics;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Simulation;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.NetObjects.NetObjHost;
using static Quillfrost.Tests.Simulation.EnemyRig;

namespace Quillfrost.Tests.Simulation;

/// <summary>
/// Host-only selection: <see cref="IsHost"/> follows the prop's hosting, and each system that decides for hosted
/// entities decides for them alone: run on a client that does not host the entity, it leaves it as it was (no
/// target, no attack, no shot, no drive); hosted, the same rig decides.
/// </summary>
[Collection(CoreStatics.Name)]
public class HostOnlyTests
{
    [Fact]
    public void APropInitialisedWhileHostedIsActedOnAndAHandOverMovesTheTagToTheNewHost()
    {
        using var host = SimulationHost.Create();
        // The probe is fetched before the first step, so it is in the world for both frames that
        // the test reads.
        var probe = host.System<HostedProbe>();
        var mine = MakeProp(PROP_TYPE.PROP_NPC, propId: 7, hosting: HostingState.Hosting);
        var theirs = MakeProp(PROP_TYPE.PROP_NPC, propId: 8, hosting: HostingState.Client);
        var avatar = MakeProp(PROP_TYPE.PROP_AVATAR, propId: 9, hosting: HostingState.Hosting);

        host.Step();
        Assert.True(host.Manager.HasComponent<IsHost>(mine.UCSEntity));
        Assert.False(host.Manager.HasComponent<IsHost>(theirs.UCSEntity));
        // Sorted because the order in which the probe meets entities is not part of the rule. The
        // list after the hand-over has no 7 in it, so Seen covers the latest frame and does not
        // pile up over frames.
        Assert.Equal([7u, 9u], probe.Seen.Order());

        // The other player leaves: this client takes monster 8 over and hands monster 7 on.
        NetObjManager.AddToHost(8);
        NetObjManager.RemoveFromHost(7, force: true);
        host.Step();

        Assert.True(host.Manager.HasComponent<IsHost>(theirs.UCSEntity));
        Assert.False(host.Manager.HasComponent<IsHost>(mine.UCSEntity));
        Assert.Equal([8u, 9u], probe.Seen.Order());

        // The switch passed again in the same state changes nothing.
        theirs.UpdateHostingStatus();
        mine.UpdateHostingStatus();
        Assert.True(host.Manager.HasComponent<IsHost>(theirs.UCSEntity));
        Assert.False(host.Manager.HasComponent<IsHost>(mine.UCSEntity));
        // This reads the prop's own property, not the entity tag; the avatar took no part in the
        // hand-over and must still be hosted.
        Assert.True(avatar.IsHost);
    }

    /// <summary>Each hosted system by name, with a rig that makes it decide when the entity is hosted.</summary>
    public static TheoryData<string> HostedSystems => new()
    {
        nameof(TargetSensorySystem), nameof(FaceTargetSystem), nameof(FloatAroundPlayerSystem), nameof(NoGravityRandomDodgeSystem),
        nameof(MovementBoundSystem), nameof(TorqueRotateTowardSystem), nameof(AttackSystem), nameof(RangeAttackSystem), nameof(SpawnProjectileSystem),
    };

    [Theory]
    [MemberData(nameof(HostedSystems))]
    public void AHostedSystemDecidesOnlyForTheEntitiesThisClientHosts(string system)
    {
        // The hosted pass shows that the rig can trigger the system at all; without it, the other
        // pass would also succeed with a rig that never triggers anything.
        foreach (bool hosted in new[] { true, false })
        {
            // Each pass gets a fresh world and fresh shared data. Using declarations are disposed
            // in reverse, so the world goes first and the attack data and curves that its entities
            // refer to go after it.
            using var curves = new MembershipCurves();
            using var attacks = new JobAIAttackData([new AttackSettings { aiData = new AIAttackData { maxAttackRange = 5f, attackDelay = 1f } }], Allocator.Persistent);
            using var host = SimulationHost.Create();
            var m = host.Manager;
            var (entity, decided) = Rig(system, m, curves, attacks);
            if (!hosted)
            {
                // Rig builds the entity hosted, so taking the tag away is the only difference
                // between the two passes.
                m.RemoveComponent<IsHost>(entity);
            }

            var frames = new ManualFrames(host.World);
            // One frame at 1 s: the attack and dodge times of 0 set in Rig are already due by
            // then.
            frames.At(1.0);
            Assert.True(hosted == decided(), $"{system} {(hosted ? "did not decide for a hosted entity" : "decided for an entity this client does not host")}");
        }
    }

    /// <summary>The entity the system acts on and the test that it decided something for it in one frame at 1 s.</summary>
    private static (Entity Entity, Func<bool> Decided) Rig(string system, EntityManager m, MembershipCurves curves, JobAIAttackData attacks)
    {
        // Used by several rigs as a target 3 units along X from an entity at the origin. The
        // checks that Rig returns read the world when they are called, so they mean something only
        // after the frame has run.
        var ahead = new Vector3(3, 0, 0);
        switch (system)
        {
            case nameof(TargetSensorySystem):
                {
                    var sensor = Sensor<TeamEnemy>(m, 1, Vector3.Zero, 10f, curves.Component);
                    Target<TeamPlayer>(m, 7, ahead);
                    // Either buffer counts, so the check does not depend on whether the sensed
                    // target has already been made the chosen one.
                    return (sensor, () => !m.GetBuffer<FZ_TargetSense>(sensor).IsEmpty || !m.GetBuffer<HasTarget>(sensor).IsEmpty);
                }

            case nameof(FaceTargetSystem):
                {
                    var facing = Hosted(m, Vector3.Zero, target: ahead);
                    m.AddComponent(facing, new FacePlayerTarget { rotationSpeed = 20f });
                    return (facing, () => m.GetComponent<ManualWorldPosition>(facing).Rotation != Quaternion.Identity);
                }

            case nameof(FloatAroundPlayerSystem):
                {
                    // The floater is about 4.1 units from its target, well outside the orbit
                    // distance of 2. With nextTime at 100, what waits for that time is not due at
                    // 1 s, so the force has to come from elsewhere.
                    var floater = Hosted(m, new Vector3(0, 1, 4), target: Vector3.Zero);
                    m.AddComponent(floater, new FloatAroundPlayer { orbitDistance = 2f, attractForce = 4f, delay = 0.5f, orbitForceMin = 1f, orbitForceMax = 2f, nextTime = 100f });
                    m.AddComponent(floater, default(RigidbodyForce));
                    m.AddComponent(floater, default(RigidbodyTorque));
                    return (floater, () => m.GetComponent<RigidbodyForce>(floater).forceToApply != Vector3.Zero);
                }

            case nameof(NoGravityRandomDodgeSystem):
                {
                    var dodger = Hosted(m, Vector3.Zero);
                    m.AddComponent(dodger, new DodgeTime { NextDodgeTime = 0f });
                    // Equal minimum and maximum take the chance out of the delay and the strength,
                    // so the force cannot be drawn as zero and mistaken for no decision.
                    m.AddComponent(dodger, new RandomDodge { minDelay = 1f, maxDelay = 1f, minForce = 3f, maxForce = 3f });
                    m.AddComponent(dodger, default(RigidbodyForce));
                    return (dodger, () => m.GetComponent<RigidbodyForce>(dodger).forceToApply != Vector3.Zero);
                }

            case nameof(MovementBoundSystem):
                {
                    var bounded = Hosted(m, new Vector3(3, 0, 0));
                    // Identity matrices make local and world positions the same, so x = 3 lies
                    // outside the box around the origin and the system has to move the entity.
                    m.AddComponent(bounded, new MovementBound { worldToLocalMatrix = Matrix4x4.Identity, localToWorldMatrix = Matrix4x4.Identity, bound = new Bounds(Vector3.Zero, new Vector3(2f)) });
                    return (bounded, () => m.GetComponent<ManualWorldPosition>(bounded).Position != new Vector3(3, 0, 0));
                }

            case nameof(TorqueRotateTowardSystem):
                {
                    var turner = Hosted(m, Vector3.Zero, target: ahead);
                    m.AddComponent(turner, new TorqueRotateToward { force = 10f });
                    // The torque starts at One and not at zero, so that even a written zero shows
                    // as a change.
                    m.AddComponent(turner, new RigidbodyTorque { mode = ForceMode.Impulse, torqueToApply = Vector3.One });
                    return (turner, () => m.GetComponent<RigidbodyTorque>(turner).torqueToApply != Vector3.One);
                }

            case nameof(AttackSystem):
                {
                    var attacker = Hosted(m, Vector3.Zero, target: ahead);
                    // The target at 3 units is within the maxAttackRange of 5 that the test put in
                    // the attack data.
                    m.AddComponent(attacker, new Attacker { attackData = attacks });
                    m.AddComponent(attacker, new AttackTime { NextAttackTime = 0f });
                    return (attacker, () => m.HasComponent<IsAttacking>(attacker) || m.HasComponent<DoAttack>(attacker));
                }

            case nameof(RangeAttackSystem):
                {
                    var ranged = Hosted(m, Vector3.Zero, target: ahead);
                    m.AddComponent(ranged, new RangeAttacker { attackDelay = 1f });
                    m.AddComponent(ranged, new AttackTime { NextAttackTime = 0f });
                    // A moved attack time counts as well as the tag, so a decision shows by either
                    // trace.
                    return (ranged, () => m.HasComponent<DoRangeAttack>(ranged) || m.GetComponent<AttackTime>(ranged).NextAttackTime != 0f);
                }

            default:
                {
                    // Reached by SpawnProjectileSystem, but also by any name without a case of its
                    // own, so a system added to HostedSystems needs its case here. The gun starts
                    // with 5 attacks, and either a projectile or a changed count shows that it
                    // fired.
                    var gun = GunRig.Attacker(m, [new Vector3(0, 0, 10)], 5, 0f, new ProjectilePattern { timeBetweenSpawn = 10f, completetime = 5f }, [new Vector3(0, 0, 10)]);
                    return (gun, () => GunRig.Projectiles(m).Count > 0 || m.GetComponent<AttackCount>(gun).RemainingAttacks != 5);
                }
        }
    }
}
