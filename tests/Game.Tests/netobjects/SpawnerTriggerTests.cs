/*
 * Drives spawners through a rig and checks how many spawns they hold, which commands they queue
 * and how they treat props that arrive or die. A rig's callback fills in the spawner's settings;
 * the test then calls a trigger or steps the spawner and reads RemainingSpawn, trackedPropId and
 * the queued commands. Echo plays queued commands back, and Arrive brings in a prop as if a spawn
 * had been answered. The command queue and the default world are static, so the class belongs to
 * the CoreStatics collection.
 */
using System.Numerics;
using Engine.Entities.Core;
using Engine.Entities.Systems;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Simulation;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.NetObjects;

/// <summary>A condition with a fixed answer.</summary>
internal sealed class FixedCondition(bool answer) : Condition
{
    public override bool Evaluate() => answer;
}

/// <summary>The spawners' scene triggers, the death-counts-as-gone switch and the bounded spawner.</summary>
[Collection(CoreStatics.Name)]
public sealed class SpawnerTriggerTests
{
    /// <summary>
    /// The count doubles as a label: with different counts in a list, the stored count tells which
    /// choice was picked.
    /// </summary>
    private static NetSpawner.TriggerEventSettingWithCondition Choice(bool passes, int count) => new()
    {
        condition = new FixedCondition(passes),
        dataAsset = new NetSpawner.TriggerEventSetting { spawnCount = count },
    };

    /// <summary>
    /// Gives the spawner what both kinds of trigger need. The condition trigger reads the choices,
    /// in the order passed here; the difficulty trigger multiplies the 5 of the one-player event
    /// setting, which has global scaling off so that only the test's multiplier counts.
    /// </summary>
    private static void Triggerable(NetSpawner spawner, params NetSpawner.TriggerEventSettingWithCondition[] choices)
    {
        spawner.skipIfMaxoutGlobal = false;
        spawner.spawnSettings = [SpawnerRig<NetSpawner>.Tier(1, null)];
        spawner.eventSettings = [new NetSpawner.TriggerEventSetting { playerCount = 1, spawnCount = 5, applyGlobalDifficultyScale = false }];
        spawner.triggerEventConditionResolver.choices = [.. choices];
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void AConditionTriggerTakesTheFirstPassingSettingsCountAndSpendsItAtOnceWhenAskedTo(bool instant, int spawns)
    {
        // The 9 fails and is passed over, the 3 is taken, and the 7 would pass too but comes
        // later, so a result of 7 would mean the last match wins.
        using var rig = new SpawnerRig<NetSpawner>(s => Triggerable(s, Choice(false, 9), Choice(true, 3), Choice(true, 7)));

        rig.Spawner.TriggerSpawnUsingCondition(instant);

        // The count is 3 in both cases: queueing the spawn commands at once does not lower it.
        Assert.Equal(3, rig.Spawner.RemainingSpawn);
        Assert.Equal(3, rig.Spawner.choosenTriggerEvent!.spawnCount);
        Assert.Equal(spawns, rig.QueuedOf(PROP_COMMAND.PROP_NETSPAWN_SPAWN).Count);
        // Queued commands become spawn requests only when they are echoed, so Requested is read
        // after this call.
        rig.Echo();
        Assert.Equal(spawns, rig.Requested);
    }

    [Fact]
    public void AConditionTriggerWithNoPassingChoiceKeepsTheEarlierSettingAndAtFirstSpawnsNone()
    {
        // With no setting picked before, there is nothing to fall back on, and even an instant
        // trigger leaves the count at 0.
        using var rig = new SpawnerRig<NetSpawner>(s => Triggerable(s, Choice(false, 9)));
        rig.Spawner.TriggerSpawnUsingCondition(true);
        Assert.Equal(0, rig.Spawner.RemainingSpawn);
        Assert.Empty(rig.QueuedOf(PROP_COMMAND.PROP_NETSPAWN_SPAWN));

        // The choice passes once: its setting is kept when later none passes.
        rig.Spawner.triggerEventConditionResolver.choices = [Choice(true, 2)];
        rig.Spawner.TriggerSpawnUsingCondition(false);
        rig.Spawner.triggerEventConditionResolver.choices = [Choice(false, 9)];
        // None passes now, so the setting with count 2 is used again. The count stays 2: it is
        // neither cleared nor added up to 4.
        rig.Spawner.TriggerSpawnUsingCondition(false);
        Assert.Equal(2, rig.Spawner.RemainingSpawn);
    }

    public enum Refusal
    {
        NotHost,
        SpawningOff,
        NoTier,
    }

    [Theory]
    [InlineData(Refusal.NotHost)]
    [InlineData(Refusal.SpawningOff)]
    [InlineData(Refusal.NoTier)]
    public void TriggersDoNothingWhereTheyMayNotTrigger(Refusal refusal)
    {
        // The missing tier and the client role are set up while the rig is built; spawning is
        // switched off on the finished spawner below.
        using var rig = new SpawnerRig<NetSpawner>(
            s =>
            {
                Triggerable(s, Choice(true, 3));
                if (refusal == Refusal.NoTier)
                {
                    s.spawnSettings = [];
                }
            },
            hosting: refusal == Refusal.NotHost ? HostingState.Client : HostingState.Hosting);
        if (refusal == Refusal.SpawningOff)
        {
            rig.Spawner.enableSpawning = false;
        }

        // The starting count is compared with itself later, so the test does not depend on what a
        // new spawner holds.
        int before = rig.Spawner.RemainingSpawn;
        // The choice passes with 3 and the multiplier is 1, so any of these calls would change the
        // count or queue a command if its check let it through.
        rig.Spawner.TriggerSpawnUsingCondition(true);
        rig.Spawner.SetRemainSpawnUsingDifficulty(1f);
        rig.Spawner.TriggerSpawnUsingDifficulty(1f);

        Assert.False(rig.Spawner.CanTrigger());
        Assert.Equal(before, rig.Spawner.RemainingSpawn);
        Assert.Empty(NetObjHost.Queued);
    }

    [Theory]
    [InlineData(0.5f, 2)]
    [InlineData(1f, 5)]
    [InlineData(2.2f, 11)]
    [InlineData(0f, 0)]
    public void TheDifficultyTriggerStoresTheTierCountTimesTheMultiplierWithoutSpawning(float multiplier, int remaining)
    {
        // The base count is 5: 0.5 gives 2.5, which is stored as 2, and 2.2 gives 11. A multiplier
        // of 0 stores 0.
        using var rig = new SpawnerRig<NetSpawner>(s => Triggerable(s));

        rig.Spawner.SetRemainSpawnUsingDifficulty(multiplier);

        Assert.Equal(remaining, rig.Spawner.RemainingSpawn);
        Assert.Empty(rig.QueuedOf(PROP_COMMAND.PROP_NETSPAWN_SPAWN));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithDeathCountingAsGoneTwoPropsDyingInOneFrameLeaveTrackingOnTwoFramesAndTheLastSendsAllKilled(bool onDeath)
    {
        using var rig = new SpawnerRig<NetSpawner>(s =>
        {
            s.skipIfMaxoutGlobal = false;
            s.checkAllKilledOnDeath = onDeath;
            s.spawnSettings = [SpawnerRig<NetSpawner>.Tier(1, SpawnerRig<NetSpawner>.Setting(spawnCount: 2, force: 2))];
        });
        rig.Spawner.StepSpawner();
        rig.Spawner.StepSpawner();
        rig.Echo();
        var first = rig.Arrive();
        var second = rig.Arrive();
        Assert.Equal(2, rig.Spawner.trackedPropId.Count);

        // Both props die before the same step, yet a step drops just one dead id from tracking: 2,
        // then 1, then 0. The all-killed command is queued by the step that empties the list, not
        // by the one before. With the switch off, dead props stay tracked and nothing is sent.
        first.GetComponent<ScriptedHealth>()!.Died = true;
        second.GetComponent<ScriptedHealth>()!.Died = true;
        rig.Spawner.StepSpawner();
        Assert.Equal(onDeath ? 1 : 2, rig.Spawner.trackedPropId.Count);
        Assert.Empty(rig.QueuedOf(PROP_COMMAND.PROP_LOCAL_CUSTOM));
        rig.Spawner.StepSpawner();
        Assert.Equal(onDeath ? 0 : 2, rig.Spawner.trackedPropId.Count);
        Assert.Equal(onDeath ? 1 : 0, rig.QueuedOf(PROP_COMMAND.PROP_LOCAL_CUSTOM).Count);
    }

    [Fact]
    public void TheBoundedSpawnersBoxIsCentredOnItsObjectAndEachArrivingPropIsKeptInIt()
    {
        // Kept outside the callback because the collider must be added and assigned there, while
        // the expected extents are read from it at the end.
        BoxCollider? box = null;
        using var rig = new SpawnerRig<BoundedNetSpawner>(s =>
        {
            s.skipIfMaxoutGlobal = false;
            s.spawnSettings = [SpawnerRig<BoundedNetSpawner>.Tier(1, null)];
            box = s.SceneObject.AddComponent<BoxCollider>();
            box.Size = new Vector3(4, 2, 6);
            s.bound = box;
        });
        // The world must exist before Arrive, as an arriving prop gets an entity only when there
        // is a default world.
        World.CreateDefaultWorld("bounded spawner");
        // The spawner is moved and turned a quarter so that its matrices differ from the identity;
        // otherwise a bound with unset placement could pass unnoticed.
        rig.Prop.Transform.Position = new Vector3(10, 0, 0);
        rig.Prop.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

        var arrived = rig.Arrive();

        var manager = World.DefaultWorld!.EntityManager;
        Assert.True(manager.Exists(arrived.UCSEntity));
        var bound = manager.GetComponent<MovementBound>(arrived.UCSEntity);
        // The box is held in the spawner's local space, centred on zero; its place and turn in the
        // world come only from the two matrices.
        Assert.Equal(Vector3.Zero, bound.bound.Center);
        Assert.Equal(box!.Bounds.Extents, bound.bound.Extents);
        Assert.Equal(rig.Prop.Transform.WorldToLocalMatrix, bound.worldToLocalMatrix);
        Assert.Equal(rig.Prop.Transform.LocalToWorldMatrix, bound.localToWorldMatrix);
    }

    [Fact]
    public void TheBoundedSpawnerMovesItsAuthoredBoxCentreToItsOriginWhenItIsCreated()
    {
        using var host = NetObjHost.Create();
        var o = new SceneObject("bounded");
        // The object stays inactive until the box is assigned, so that activation finds bound
        // already set and can move its centre from (1, 2, 3) to zero.
        o.SetActive(false);
        var box = o.AddComponent<BoxCollider>();
        box.Center = new Vector3(1, 2, 3);
        var spawner = o.AddComponent<BoundedNetSpawner>();
        spawner.bound = box;
        o.SetActive(true);
        Assert.Equal(Vector3.Zero, box.Center);
    }

    [Fact]
    public void WithoutABoxOrAnEntityAnArrivingPropGetsNoBound()
    {
        using var rig = new SpawnerRig<BoundedNetSpawner>(s =>
        {
            s.skipIfMaxoutGlobal = false;
            s.spawnSettings = [SpawnerRig<BoundedNetSpawner>.Tier(1, null)];
        });
        // Two separate reasons for no bound: the first prop has no entity to carry one, the second
        // has an entity but its spawner has no box.
        var withoutWorld = rig.Arrive();
        Assert.Equal(Entity.Null, withoutWorld.UCSEntity);

        World.CreateDefaultWorld("bounded spawner");
        var withoutBox = rig.Arrive();
        Assert.False(World.DefaultWorld!.EntityManager.HasComponent<MovementBound>(withoutBox.UCSEntity));
    }
}
