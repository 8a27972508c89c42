/*
 * Checks which systems a simulated frame runs, in which group and in what order, and what start-up
 * does to the world. Table states the rules. The first test holds a live world against it, using
 * Flatten to turn the tree of groups into a list; the second holds WrittenOrder against it, so the
 * checker is tried without a world. Both lists go to Violations, which asks Inside for the members
 * of a group. The last two tests look at a fresh test world and at the one GameStartup makes,
 * which differ in whether HashedPositionSystem is enabled.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Entities.Core;
using Engine.Entities.Systems;
using Engine.Entities.Transforms;
using Engine.Logging;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.Simulation;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Simulation;

/// <summary>The world the game makes: its groups, the frame order and its relations, and what start-up does to it.</summary>
[Collection(CoreStatics.Name)]
public class FrameOrderTests
{
    /// <summary>
    /// The root of the tree. It has no row in Table, and that ends the climb in Inside; a row that
    /// named itself as its group could keep that loop going for ever.
    /// </summary>
    private static readonly Type Sim = typeof(SimulationSystemGroup);
    private static readonly Type Late = typeof(LateSimulationSystemGroup);

    /// <summary>The 35 ease systems of <see cref="TweenEasesSystems"/>, in curve order; they are unordered among themselves.</summary>
    private static readonly Type[] EaseSystems =
    [
        typeof(EaseLinearSystem), typeof(EaseSpringSystem), typeof(EaseInQuadSystem), typeof(EaseOutQuadSystem), typeof(EaseInOutQuadSystem),
        typeof(EaseInCubicSystem), typeof(EaseOutCubicSystem), typeof(EaseInOutCubicSystem), typeof(EaseInQuartSystem), typeof(EaseOutQuartSystem),
        typeof(EaseInOutQuartSystem), typeof(EaseInQuintSystem), typeof(EaseOutQuintSystem), typeof(EaseInOutQuintSystem), typeof(EaseInSineSystem),
        typeof(EaseOutSineSystem), typeof(EaseInOutSineSystem), typeof(EaseInExpoSystem), typeof(EaseOutExpoSystem), typeof(EaseInOutExpoSystem),
        typeof(EaseInCircSystem), typeof(EaseOutCircSystem), typeof(EaseInOutCircSystem), typeof(EaseInBounceSystem), typeof(EaseOutBounceSystem),
        typeof(EaseInOutBounceSystem), typeof(EaseInBackSystem), typeof(EaseOutBackSystem), typeof(EaseInOutBackSystem), typeof(EaseInElasticSystem),
        typeof(EaseOutElasticSystem), typeof(EaseInOutElasticSystem), typeof(EaseInSquareSystem), typeof(EaseOutSquareSystem), typeof(EaseInOutSquareSystem),
    ];

    /// <summary>The frame-order table: each system or group, the group it is in, what it runs before and after, and whether it acts only on hosted entities.</summary>
    private static readonly Row[] Table =
    [
        new(typeof(SpawnProjectileSystem), Sim, [typeof(CopyPositionFromObjectSystem)], [], Hosted: true),
        new(typeof(CopyPositionFromObjectSystem), Sim, [typeof(TweenSystems), typeof(QFTSystem)], []),
        new(typeof(QFTSystem), Sim, [typeof(TransformSystemGroup)], []),
        new(typeof(AISystems), typeof(QFTSystem), [typeof(ActionSystems)], []),
        new(typeof(TargetSensorySystem), typeof(AISystems), [], [], Hosted: true),
        new(typeof(FaceTargetSystem), typeof(QFTSystem), [typeof(TargetingSystem)], [], Hosted: true),
        new(typeof(HashedPositionSystem), typeof(QFTSystem), [], []),
        new(typeof(TargetingSystem), typeof(QFTSystem), [], [typeof(AISystems)]),
        new(typeof(FindClosestPlayerTarget), typeof(TargetingSystem), [], []),
        new(typeof(ActionSystems), typeof(QFTSystem), [], [typeof(AISystems)]),
        new(typeof(WallSwarmSystem), typeof(ActionSystems), [typeof(AttackCallBackSystem)], [], Hosted: true),
        new(typeof(FloatAroundPlayerSystem), typeof(ActionSystems), [typeof(AttackCallBackSystem)], [], Hosted: true),
        new(typeof(FloatSwarmSystem), typeof(ActionSystems), [typeof(AttackCallBackSystem)], []),
        new(typeof(MovementBoundSystem), typeof(ActionSystems), [typeof(AttackCallBackSystem)], [], Hosted: true),
        new(typeof(NoGravityRandomDodgeSystem), typeof(ActionSystems), [typeof(AttackCallBackSystem)], [], Hosted: true),
        new(typeof(TorqueRotateTowardSystem), typeof(ActionSystems), [typeof(AttackCallBackSystem)], [], Hosted: true),
        new(typeof(MonsterLocomotionSystem), typeof(ActionSystems), [typeof(AttackCallBackSystem)], [], Hosted: true),
        new(typeof(AttackCallBackSystem), typeof(ActionSystems), [typeof(AttackSystem)], []),
        new(typeof(AttackSystem), typeof(ActionSystems), [], [], Hosted: true),
        new(typeof(RangeAttackCallBackSystem), typeof(ActionSystems), [typeof(RangeAttackSystem)], []),
        new(typeof(RangeAttackSystem), typeof(ActionSystems), [], [], Hosted: true),
        new(typeof(SetNextAttackTimeSystem), typeof(ActionSystems), [], []),
        new(typeof(SetNextDodgeTimeSystem), typeof(ActionSystems), [], []),
        new(typeof(FuzzyLogicSystem), typeof(QFTSystem), [], [typeof(AISystems), typeof(TargetingSystem), typeof(ActionSystems)], Hosted: true),
        new(typeof(TweenSystems), Sim, [], []),
        new(typeof(HitCommandSystem), typeof(TweenSystems), [typeof(TweenCommandSystem)], []),
        new(typeof(TweenCommandSystem), typeof(TweenSystems), [typeof(TweenEraseSystem)], []),
        new(typeof(TweenEraseSystem), typeof(TweenSystems), [typeof(TweenCompleteSystem)], []),
        new(typeof(UpdatePrevTranslationSystem), typeof(TweenSystems), [typeof(TweenUpdateSystem)], []),
        new(typeof(TweenUpdateSystem), typeof(TweenSystems), [], []),
        new(typeof(TweenCompleteSystem), typeof(TweenSystems), [], [typeof(TweenUpdateSystem)]),
        new(typeof(TweenEasesSystems), typeof(TweenSystems), [], [typeof(TweenUpdateSystem)]),
        .. EaseSystems.Select(t => new Row(t, typeof(TweenEasesSystems), [], [])),
        new(typeof(TweenValuesSystems), typeof(TweenSystems), [], [typeof(TweenUpdateSystem), typeof(TweenEasesSystems)]),
        new(typeof(TweenPositionSystem), typeof(TweenValuesSystems), [], []),
        new(typeof(TweenRotationSystem), typeof(TweenValuesSystems), [], []),
        new(typeof(TweenScaleSystem), typeof(TweenValuesSystems), [], []),
        new(typeof(TweenShakeSystem), typeof(TweenValuesSystems), [], []),
        new(typeof(TransformRotationSystem), typeof(TweenValuesSystems), [], []),
        new(typeof(TranslateHitPositionSystem), typeof(TweenValuesSystems), [], [typeof(TweenPositionSystem)]),
        new(typeof(TweenTransformSystem), typeof(TweenSystems), [], [typeof(TweenValuesSystems)]),
        new(typeof(TweenLocalToWorld), typeof(TweenSystems), [], [typeof(TweenValuesSystems)]),
        new(typeof(ApplyToObjectTransformSystem), Late, [], []),
        new(typeof(TransformSystemGroup), Sim, [], []),
        new(typeof(LateSimulationSystemGroup), Sim, [], []),
    ];

    /// <summary>The order written out beside the table, as the frame runs it.</summary>
    private static readonly Type[] WrittenOrder =
    [
        typeof(SpawnProjectileSystem), typeof(CopyPositionFromObjectSystem),
        typeof(QFTSystem), typeof(AISystems), typeof(TargetSensorySystem), typeof(FaceTargetSystem), typeof(HashedPositionSystem),
        typeof(TargetingSystem), typeof(FindClosestPlayerTarget),
        typeof(ActionSystems), typeof(WallSwarmSystem), typeof(FloatAroundPlayerSystem), typeof(FloatSwarmSystem),
        typeof(MovementBoundSystem), typeof(NoGravityRandomDodgeSystem), typeof(TorqueRotateTowardSystem), typeof(MonsterLocomotionSystem),
        typeof(AttackCallBackSystem), typeof(AttackSystem), typeof(RangeAttackCallBackSystem), typeof(RangeAttackSystem),
        typeof(SetNextAttackTimeSystem), typeof(SetNextDodgeTimeSystem), typeof(FuzzyLogicSystem),
        typeof(TransformSystemGroup),
        typeof(TweenSystems), typeof(HitCommandSystem), typeof(TweenCommandSystem), typeof(TweenEraseSystem),
        typeof(UpdatePrevTranslationSystem), typeof(TweenUpdateSystem), typeof(TweenCompleteSystem), typeof(TweenEasesSystems),
        .. EaseSystems,
        typeof(TweenValuesSystems), typeof(TweenPositionSystem), typeof(TweenRotationSystem), typeof(TweenScaleSystem), typeof(TweenShakeSystem),
        typeof(TransformRotationSystem), typeof(TranslateHitPositionSystem), typeof(TweenTransformSystem), typeof(TweenLocalToWorld),
        typeof(LateSimulationSystemGroup), typeof(ApplyToObjectTransformSystem),
    ];

    /// <summary>
    /// Some systems run only when an entity matches them, so the set-up has to give them work
    /// before the single step. A new row in Table may need new work here as well.
    /// </summary>
    [Fact]
    public void OneFrameRunsEverySystemOfTheTableInItsGroupInAnOrderThatKeepsEveryRelation()
    {
        using var host = SimulationHost.Create();

        // The two pose copies run only for linked, posed (and tagged) entities; give them one, and the enemy systems
        // one entity for each of their queries.
        var obj = new SceneObject("linked");
        var entity = host.Manager.CreateLinkedEntity(obj.Transform);
        // The rotation is spelt out because a default Quaternion is all zeros, which is not a
        // rotation.
        host.Manager.AddComponent(entity, new ManualWorldPosition { Rotation = Quaternion.Identity });
        host.Manager.AddComponent<ApplyToObjectTransform>(entity);
        EnemyRig.OneOfEach(host.Manager);
        GiveEveryTweenAndProjectileSystemWork(host.Manager);
        host.Step();

        var ran = Flatten(host.World.Simulation).Where(s => s.IsRunning).Select(s => s.GetType()).ToList();
        foreach (var row in Table)
        {
            // Looked up by type so that a missing or idle system fails by name. Violations would
            // not notice it in each case: an absent system whose row has only Before relations
            // gets position -1, ahead of everything, and breaks none of them.
            var system = host.World.GetExistingSystem(row.System);
            Assert.True(system is { IsRunning: true }, $"{row.System.Name} did not run");
            Assert.Equal(row.Group, system!.Group?.GetType());
            // Compared both ways: a system that derives from HostOnlySystem without Hosted in its
            // row fails too.
            Assert.Equal(row.Hosted, system is HostOnlySystem);
        }

        Assert.Empty(Violations(ran));
    }

    [Fact]
    public void TheWrittenOrderIsAValidRunAndAnOrderThatBreaksARelationIsCaught()
    {
        // Violations drops types that have no row and can stay silent about an absent one, so a
        // system added to only one of the two lists is caught by the lengths.
        Assert.Equal(Table.Length, WrittenOrder.Length);
        Assert.Empty(Violations(WrittenOrder));

        // The check is not blind: scoring moved ahead of the action group breaks "after ActionSystems".
        var broken = WrittenOrder.ToList();
        // Taken out before it is put back, because Remove deletes the first match and would
        // otherwise delete the new entry. Scoring then sits at index 9, ahead of the action group,
        // which runs from 10 to 23. The sensing and targeting groups end at 4 and 8, so their
        // relations still hold and one message is expected.
        broken.Remove(typeof(FuzzyLogicSystem));
        broken.Insert(broken.IndexOf(typeof(ActionSystems)), typeof(FuzzyLogicSystem));
        Assert.Equal(["FuzzyLogicSystem after ActionSystems"], Violations(broken));
    }

    [Fact]
    public void TheWorldLeavesOutTheTargetCleanUpAndMakesTheHashedPositionsEnabled()
    {
        using var host = SimulationHost.Create();
        Assert.Null(host.World.GetExistingSystem<CleanUpHasTargetSystem>());
        Assert.DoesNotContain(Flatten(host.World.Simulation), s => s is CleanUpHasTargetSystem);
        // True for the world of a SimulationHost; after GameStartup.Start the same system is
        // disabled, as the next test asserts.
        Assert.True(host.World.GetExistingSystem<HashedPositionSystem>()!.Enabled);

        // Hooked into the loop: each frame the world updates with the game's clock.
        host.Step(3);
        // The world keeps its own elapsed time, which matches only if the steps handed the game's
        // time on to it.
        Assert.Equal(Time.GameTime, host.World.Time.ElapsedTime, 6);
        Assert.True(host.World.Time.DeltaTime > 0f);
    }

    [Fact]
    public void TheProgramsStartMakesTheWorldBeforeTheFirstSceneAndSwitchesTheHashedPositionsOff()
    {
        using var core = CoreHost.Create();
        using var log = Log.Capture();
        // The simulation, the command line and the read switch are static state, so they are set
        // before Start runs. The class belongs to the CoreStatics collection, and xUnit does not
        // run tests of one collection in parallel with each other.
        Facade.Simulation = new SimulationStartup();
        Utls.SetCommandLineForTests(["quillfrost"]);
        Assets.BackgroundReads = false;

        Assert.NotNull(GameStartup.Start());

        // No frame has been stepped yet, so the world has to exist as soon as Start returns.
        var world = World.DefaultWorld;
        Assert.Equal(SimulationStartup.WorldName, world?.Name);
        Assert.False(world!.GetExistingSystem<HashedPositionSystem>()!.Enabled);

        // The boot goes on to the menu with the world running each frame, and nothing fails in it.
        Assert.True(core.Host.StepUntil(() => SceneManager.ActiveScene?.Name == "MainMenuScene", 240));
        Assert.True(world.GetExistingSystem<QFTSystem>()!.IsRunning);
        // The capture began before Start, so errors from start-up count as well as those from the
        // frames up to the menu.
        Assert.Equal(0, log.CountAtLeast(LogLevel.Error));
    }

    /// <summary>
    /// Tweens and projectiles that every tween-group system acts on in the next frame: one running tween per curve
    /// (one of them also turning and scaling), a scene-object projectile that spins and carries a matrix, a shake,
    /// and a projectile that has just hit something.
    /// </summary>
    private static void GiveEveryTweenAndProjectileSystemWork(EntityManager manager)
    {
        // Walks the enum, so a new curve gets its tween without an edit here; its system still has
        // to be entered in EaseSystems, which feeds both Table and WrittenOrder.
        foreach (var ease in Enum.GetValues<EaseType>())
        {
            Tween.MoveEntity(manager.CreateEntity(), 1f, Vector3.One, Vector3.Zero, ease);
        }

        var turning = Tween.MoveEntity(manager.CreateEntity(), 1f, Vector3.One, Vector3.Zero);
        Tween.RotateEntity(turning, 1f, Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f), Quaternion.Identity);
        Tween.ScaleEntity(turning, 1f, Vector3.One * 2f, Vector3.One);

        GunRig.Attacker(manager, [], 0, float.MaxValue, default);
        var projectile = Tween.MoveSceneObject(new SceneObject("projectile"), 1f, new Vector3(0, 0, 10));
        // The components are added by hand so that the systems for spin, matrix and previous
        // position find the moving object. A layerMask of ~0 has every bit set and leaves no layer
        // out.
        manager.AddComponent(projectile, new PrevTranslation());
        manager.AddComponent(projectile, new CanHit { layerMask = ~0 });
        manager.AddComponent(projectile, new Rotation { Value = Quaternion.Identity });
        manager.AddComponent(projectile, new TransformRotation { From = Quaternion.Identity, YRotatePerSecond = 1f });
        manager.AddComponent(projectile, new LocalToWorld { Value = Matrix4x4.Identity });

        Tween.ShakeSceneObject(new SceneObject("shaken"), 1f, Vector3.One);

        // The end state is built directly on a bare entity, so nothing has to travel or collide
        // within the one frame under test.
        var struck = manager.CreateEntity();
        manager.AddComponent<TweenComplete>(struck);
        manager.AddComponent(struck, new HitResult());
    }

    /// <summary>
    /// Depth first, with each group ahead of its members. Violations depends on this, because it
    /// takes a group's own place as its start.
    /// </summary>
    private static List<SystemBase> Flatten(ComponentSystemGroup group)
    {
        var order = new List<SystemBase>();
        foreach (var member in group.Systems)
        {
            order.Add(member);
            if (member is ComponentSystemGroup inner)
            {
                order.AddRange(Flatten(inner));
            }
        }

        return order;
    }

    /// <summary>The relations of the table that an order breaks; a group runs from its own place to its last member's.</summary>
    private static List<string> Violations(IReadOnlyList<Type> order)
    {
        // Types without a row are dropped, so positions count only systems that Table knows; the
        // rest keep their order.
        var known = order.Where(t => Table.Any(r => r.System == t)).ToList();
        int Start(Type t) => known.IndexOf(t);
        // The last place taken by the type or by anything nested in it at any depth. A plain
        // system has no members, so the appended start becomes its end and keeps Max from throwing
        // on an empty sequence. In WrittenOrder, TweenEasesSystems starts at 32 and its 35 members
        // reach 67; TweenValuesSystems starts at 68, so it does run after them.
        int End(Type t) => Table.Where(r => Inside(r.System, t)).Select(r => known.IndexOf(r.System)).Append(Start(t)).Max();
        var broken = new List<string>();
        foreach (var row in Table)
        {
            // The earlier side must have ended entirely before the later one starts. An absent b
            // starts at -1, which no end lies below, so the relation is reported.
            broken.AddRange(row.Before.Where(b => End(row.System) >= Start(b)).Select(b => $"{row.System.Name} before {b.Name}"));
            // The same test seen from the later side. A pair named in both rows, such as AISystems
            // and ActionSystems, gives two messages when it is broken.
            broken.AddRange(row.After.Where(a => End(a) >= Start(row.System)).Select(a => $"{row.System.Name} after {a.Name}"));
        }

        return broken;
    }

    /// <summary>
    /// Climbs from the system's row through the rows of its parents. AttackSystem is found inside
    /// ActionSystems at the first row and inside QFTSystem at the second. A plain group is not
    /// inside itself, which is why End adds the group's own start.
    /// </summary>
    private static bool Inside(Type system, Type group)
    {
        for (var row = Table.FirstOrDefault(r => r.System == system); row is not null; row = Table.FirstOrDefault(r => r.System == row.Group))
        {
            if (row.Group == group)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Before and After can name a single system or a whole group. A type named there needs a row
    /// of its own, since without one it has no position to compare.
    /// </summary>
    private sealed record Row(Type System, Type Group, Type[] Before, Type[] After, bool Hosted = false);
}
