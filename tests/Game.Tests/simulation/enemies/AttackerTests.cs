/*
 * Tests the scene-object components that turn an attack callback into an animation trigger and, on
 * the animation event `AE_DoShoot`, into a shot. `ECSAttacker` picks from several settings by
 * `currentAttackIndex`, while `ECSRangeAttackHandler` has a single one. Both keep the target's id
 * in `rememberTarget` between callback and event, so a target has to be set before the event can
 * aim. `ShooterRig` supplies creatures, targets, sockets and pooled templates, and generators are
 * seeded where the outcome hangs on a draw.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Random;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Simulation;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.Simulation.ShooterRig;

namespace Quillfrost.Tests.Simulation;

/// <summary>The object-side attackers: which animation a callback starts, what the shot aims at, when it scatters, and where its projectiles go.</summary>
[Collection(CoreStatics.Name)]
public class AttackerTests
{
    /// <summary>
    /// Attackers remember this id, not the target itself, and find the prop through it, so a test
    /// has to create `Target(TargetId, ...)` before it shoots.
    /// </summary>
    private const uint TargetId = 50;

    [Fact]
    public void TheTriggerFollowsTheAttackCurrentBeforeTheCallbackAndTheShotFollowsTheCallbacksAttack()
    {
        using var rig = Create();
        var range = Range();
        var melee = new MeleeAttackSetting { type = AttackSetting_TYPE.Melee };
        var (prop, attacker, triggers) = rig.Creature<ECSAttacker>(7, (o, a) =>
        {
            // Range is attack 0 and melee attack 1. The current index starts at 0, which is what
            // the first trigger below reflects.
            a.atkSettings = new AttackSettingGroup { attacks = [range, melee] };
            a.sockets = Sockets(o, 2);
        });
        Target(TargetId, new Vector3(6, 0, 10));
        prop.OnSpawnAt(Vector3.Zero, Quaternion.Identity);

        // Through the callback system: the decision asked for attack 1 (melee); attack 0 (range) was current.
        var m = rig.Sim.Manager;
        // Request and target are put on the entity by hand, so the step exercises the callback
        // without a decision before it.
        m.AddComponent(prop.UCSEntity, new DoAttack { attackId = 1 });
        m.AddBuffer<HasTarget>(prop.UCSEntity).Add(new HasTarget { targetPropId = TargetId });
        rig.Sim.Step();
        Assert.Equal([AnimationTriggerMessage.MSG_RANGE_ATTACK], triggers);
        Assert.Equal((TargetId, 1), (attacker.rememberTarget, attacker.currentAttackIndex));

        // A shot turns every socket towards the target (this attacker's templates come from resource ids, none here).
        attacker.AE_DoShoot();
        // The current attack is now 1, the melee one, so the shot leaves the sockets pointing
        // along +Z; aimed sockets would turn towards x = 6.
        Assert.All(attacker.sockets, s => Assert.Equal(Vector3.UnitZ, s.Forward));

        attacker.DoAttack_HOST(prop.UCSEntity, TargetId, 0);
        // The added trigger is the melee one, chosen by index 1 before the callback moves the
        // index to 0. The shot that follows then uses the range setting.
        Assert.Equal([AnimationTriggerMessage.MSG_RANGE_ATTACK, AnimationTriggerMessage.MSG_ATTACK], triggers);
        attacker.AE_DoShoot();
        // This attacker aims 1 m above the target's position, hence (6, 1, 10), and the direction
        // is taken from each socket's own position.
        Assert.All(attacker.sockets, s => Assert.True(Near(Vector3.Normalize(new Vector3(6, 1, 10) - s.Position), s.Forward)));

        // A target that is gone changes nothing.
        attacker.DoAttack_HOST(prop.UCSEntity, 999, 1);
        // With no prop under id 999, the callback ends without a trigger and without writing
        // either field, although it asked for attack 1.
        Assert.Equal(2, triggers.Count);
        Assert.Equal((TargetId, 0), (attacker.rememberTarget, attacker.currentAttackIndex));
    }

    [Fact]
    public void TheRangeHandlerIsCalledBackStartsItsAnimationAndFiresAtTheRememberedTargetOnTheEvent()
    {
        using var rig = Create();
        var (prop, handler, triggers) = rig.Creature<ECSRangeAttackHandler>(7, (o, h) =>
        {
            h.atkSetting = Range();
            h.sockets = Sockets(o, 3);
            h.muzzleFXGO = rig.Flash;
            h.projectileFxGO = rig.Bullet;
        });
        Target(TargetId, new Vector3(0, 0, 10));
        prop.OnSpawnAt(Vector3.Zero, Quaternion.Identity);
        var m = rig.Sim.Manager;
        m.AddComponent<DoRangeAttack>(prop.UCSEntity);
        m.AddBuffer<HasTarget>(prop.UCSEntity).Add(new HasTarget { targetPropId = TargetId });

        rig.Sim.Step();
        Assert.Equal([AnimationTriggerMessage.MSG_RANGE_ATTACK], triggers);
        // The callback just starts the animation. Projectiles come with the event, one per socket,
        // so the count goes from 0 to 3.
        Assert.Equal(0, handler.PendingRemove.Count);
        handler.AE_DoShoot();
        Assert.Equal(3, handler.PendingRemove.Count);
    }

    /// <summary>Cases: the target's type and mesh count, the generator's state; then where the attacker and the range handler aim (offsets from the target).</summary>
    public static TheoryData<string, PROP_TYPE, int, uint, Vector3, Vector3> AimCases => new()
    {
        { "an avatar with one mesh: the attacker aims 1 m up, the handler at the mesh", PROP_TYPE.PROP_AVATAR, 1, 1u, new(0, 1, 0), new(0, 3, 0) },
        { "no mesh: 1 m and 0.5 m up", PROP_TYPE.PROP_NPC, 0, 1u, new(0, 1, 0), new(0, 0.5f, 0) },
        { "two meshes, a low draw: both at the first", PROP_TYPE.PROP_AVATAR, 2, 1u, new(0, 3, 0), new(0, 3, 0) },
        { "two meshes, a high draw: both at the second", PROP_TYPE.PROP_AVATAR, 2, 0x80000000u, new(0, 4, 0), new(0, 4, 0) },
        { "an item is aimed at by its position, meshes or not", PROP_TYPE.PROP_ITEM, 2, 1u, Vector3.Zero, Vector3.Zero },
    };

    /// <summary>
    /// The offsets 3 and 4 are the heights of the first and second mesh, distinct from the
    /// fallbacks of 0.5 and 1, so a failure shows which rule was applied. With one mesh the
    /// attacker still takes its 1 m fallback; with two, both rules let the draw choose.
    /// </summary>
    [Theory]
    [MemberData(nameof(AimCases))]
    public void TheAimPointDependsOnTheTargetsTypeAndMeshes(string why, PROP_TYPE type, int meshes, uint state, Vector3 attackerAim, Vector3 handlerAim)
    {
        using var rig = Create();
        var at = new Vector3(4, 0, 10);
        var target = Target(TargetId, at, type, meshes);

        RandomKeeper.globalRandom = new XorShiftRandom(state);
        Assert.True(Near(at + attackerAim, ProjectileShot.AimPoint(target, ShotRule.Attacker)), why);
        // Seeded again because the call above may have advanced the generator; both rules have to
        // face the same draw.
        RandomKeeper.globalRandom = new XorShiftRandom(state);
        Assert.True(Near(at + handlerAim, ProjectileShot.AimPoint(target, ShotRule.RangeHandler)), why);
    }

    /// <summary>Cases: the component, <c>chanceOfAccurate</c>, the generator's state (so the draw) and whether the shot scatters.</summary>
    public static TheoryData<string, bool, float, uint, bool> ScatterCases => new()
    {
        { "attacker, chance 1, the highest draw: never scattered", true, 1f, 0xFFFFFFFFu, false },
        { "attacker, chance 0, a draw of 0: not scattered", true, 0f, 1u, false },
        { "attacker, chance 0, a draw of 0.5: scattered", true, 0f, 0x80000000u, true },
        { "handler, chance 1, the highest draw: always scattered", false, 1f, 0xFFFFFFFFu, true },
        { "handler, chance 1, a draw of 0: scattered", false, 1f, 1u, true },
        { "handler, chance 0, a draw of 0: never scattered", false, 0f, 1u, false },
    };

    /// <summary>
    /// The cases fit `draw &gt; chance` for the attacker and `draw &lt; chance` for the handler, so
    /// a larger `chanceOfAccurate` makes the attacker scatter less and the handler more. Both
    /// comparisons are strict: with chance 0 and a draw of 0, neither scatters.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScatterCases))]
    public void TheScatterTestRunsOppositeWaysForTheAttackerAndTheRangeHandler(string why, bool attacker, float chance, uint state, bool scattered)
    {
        using var rig = Create();
        // An item is aimed at by its position, and target and socket share x = 0 and y = 1, so an
        // unscattered shot points exactly along +Z.
        Target(TargetId, new Vector3(0, 1, 10), PROP_TYPE.PROP_ITEM);
        var settings = Range(chance, recoil: 5f);
        var socket = new SceneObject("socket").Transform;
        socket.Position = new Vector3(0, 1, 0);
        // A second generator, separate from `globalRandom`, which supplies the draw for the
        // scatter test. Fixing it too keeps the result the same from run to run.
        EngineRandom.InitState(3);
        RandomKeeper.globalRandom = new XorShiftRandom(state);
        if (attacker)
        {
            var component = new SceneObject("attacker").AddComponent<ECSAttacker>();
            component.sockets = [socket];
            component.DoRangeAttack(Utls.GetPropShell(TargetId)!, null, settings);
        }
        else
        {
            var component = new SceneObject("handler").AddComponent<ECSRangeAttackHandler>();
            component.atkSetting = settings;
            component.sockets = [socket];
            // Takes the place of the callback: the event finds its target through this id.
            component.rememberTarget = TargetId;
            component.AE_DoShoot();
        }

        Assert.True(scattered == !Near(Vector3.UnitZ, socket.Forward), why);
    }

    [Fact]
    public void AComponentWithoutSocketsStartsTheAnimationButShowsNoFlashAndFiresNothing()
    {
        using var rig = Create();
        var (prop, handler, triggers) = rig.Creature<ECSRangeAttackHandler>(7, (o, h) =>
        {
            h.atkSetting = Range();
            h.muzzleFXGO = rig.Flash;
            h.projectileFxGO = rig.Bullet;
        });
        Target(TargetId, new Vector3(0, 0, 10));

        // The callback comes first so that a target is remembered; what stops the shot afterwards
        // is the lack of sockets, not the lack of a target.
        handler.DoRangeAttack(prop.UCSEntity, TargetId);
        handler.AE_DoShoot();

        Assert.Equal([AnimationTriggerMessage.MSG_RANGE_ATTACK], triggers);
        Assert.Equal(0, handler.PendingRemove.Count);
        Assert.False(EverSpawned(rig.Flash) || EverSpawned(rig.Bullet));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AProjectileIsBackInItsPoolTheFrameAfterItsFlightEndedOrHit(bool wall)
    {
        using var rig = Create();
        if (wall)
        {
            // Stands at z = 4, between the gun and the target at z = 10, so the flight has to end
            // early.
            ProjectileRig.Box(new Vector3(0, 1, 4), new Vector3(4, 4, 0.5f));
        }

        var socketObject = new SceneObject("gun");
        var handler = socketObject.AddComponent<ECSRangeAttackHandler>();
        // 0.5 s is 30 frames of a sixtieth, so a free flight has to take 29 to 32 steps, and one
        // that strikes the wall no more than 25.
        handler.atkSetting = Range(travelTime: 0.5f);
        handler.sockets = Sockets(socketObject, 1);
        handler.muzzleFXGO = rig.Flash;
        handler.projectileFxGO = rig.Bullet;
        handler.rememberTarget = TargetId;
        Target(TargetId, new Vector3(0, 1, 10), PROP_TYPE.PROP_ITEM);

        handler.AE_DoShoot();
        var entity = Assert.Single(handler.PendingRemove.Entities);
        Assert.Equal(new CanHit { layerMask = -5 }, rig.Sim.Manager.GetComponent<CanHit>(entity));
        int frames = 0;
        // `frames` counts the steps taken, because a finished tween ends the condition before the
        // increment. If the tween does not finish, the loop gives up after 120 steps with `frames`
        // at 121, which the range check below rejects.
        while (!rig.Sim.Manager.HasComponent<TweenComplete>(entity) && frames++ < 120)
        {
            // The object has to stay out of the pool while it flies, or another spawn could take
            // it in mid-flight.
            Assert.Equal(0, Idle(rig.Bullet));
            rig.Sim.Step();
        }

        // The flight ended (ran out, or struck the wall early) in the last frame; the object comes back in the next.
        Assert.InRange(frames, wall ? 2 : 29, wall ? 25 : 32);
        Assert.Equal(1, handler.PendingRemove.Count);
        rig.Sim.Step();
        Assert.Equal(0, handler.PendingRemove.Count);
        Assert.Equal(1, Idle(rig.Bullet));
    }

    [Fact]
    public void AnEntityRecordedTwiceIsReplacedWithAWarningAndOnlyTheLaterObjectGoesBack()
    {
        using var rig = Create();
        using var log = Log.Capture();
        var pending = new PendingProjectiles();
        var first = ObjectPoolManager.Spawn(rig.Bullet, Vector3.Zero, Quaternion.Identity)!;
        var second = ObjectPoolManager.Spawn(rig.Bullet, Vector3.Zero, Quaternion.Identity)!;
        var entity = rig.Sim.Manager.CreateEntity();

        pending.Add(entity, first);
        // The same key again: the second object takes the place of the first, so the count stays
        // at 1.
        pending.Add(entity, second);
        Assert.True(log.Contains(LogLevel.Warning, "was still recorded"));
        Assert.Equal(1, pending.Count);

        pending.Complete(entity);
        // The first call removed the entry, so this one finds nothing to do; one object ends up
        // idle, not two.
        pending.Complete(entity);
        Assert.Equal(0, pending.Count);
        // The replaced object is left as it was, still active: `Complete` returns just the object
        // recorded last.
        Assert.True(first.ActiveSelf);
        Assert.False(second.ActiveSelf);
        Assert.Equal(1, Idle(rig.Bullet));
    }

    /// <summary>
    /// Leaves room for float rounding. Between unit directions, a distance of 1e-4 is an angle of
    /// about 0.006 degrees.
    /// </summary>
    private static bool Near(Vector3 expected, Vector3 actual) => Vector3.Distance(expected, actual) < 1e-4f;
}
