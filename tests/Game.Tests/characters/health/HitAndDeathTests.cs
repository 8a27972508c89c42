/*
 * Drives HealthManager by calling its RPC methods directly, as if a hit or death had just arrived,
 * and checks what the component changes, sends and raises. A test creates a HealthRig first, then
 * builds props or player bodies, attaches its listeners, delivers the hit and reads the results
 * from the component, rig.Messages, rig.Net.Server or the staged player statistics. The rig has to
 * come first because the props, the Clock and the facades are reached through static state. The
 * small types at the end stand in for loot and skin collaborators and only record or supply fixed
 * values.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Characters;
using Engine.Effects;
using Engine.Entities.Systems;
using Engine.Logging;
using Engine.Messaging;
using Engine.Navigation;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Simulation;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.NetObjects;
using static Quillfrost.Tests.Characters.HealthRig;

namespace Quillfrost.Tests.Characters;

/// <summary>Hits, damage and death of the health component, each client's side: what a hit takes, what it tells, and what each death mode does.</summary>
[Collection(CoreStatics.Name)]
public sealed class HitAndDeathTests
{
    /// <summary>Health, damage → health after, damage in the attacker's history, dead.</summary>
    public static TheoryData<int, int, int, int, bool> HitCases => new()
    {
        { 100, 30, 70, 30, false },
        { 20, 50, 0, 20, true },
        { 20, 20, 0, 20, true },
        // A negative damage from the wire would heal: it takes nothing.
        { 60, -50, 60, 0, false },
    };

    /// <summary>
    /// The history holds the health really lost, not the damage asked for: with 20 health a hit of
    /// 50 leaves 0 and records 20, the same result as a hit of exactly 20. The row with -50 still
    /// expects an entry for attacker 3, with the value 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(HitCases))]
    public void AHitTakesAtMostTheHealthAndTheHistoryRecordsWhatWasTaken(int health, int damage, int after, int history, bool dead)
    {
        using var rig = Create();
        var attacker = Prop(3, type: PROP_TYPE.PROP_AVATAR);
        var health0 = Health(Prop(20, health));

        health0.DoHit_RPC(3, Vector3.Zero, Vector3.UnitZ, 0f, damage, Fatality.None);

        Assert.Equal((after, dead), (health0.CurHealth, health0.Died));
        Assert.Equal(history, health0.attackerDamageHistory[3]);
    }

    /// <summary>
    /// Invulnerability reduces the damage to 0 but does not stop the rest of the hit. The force of
    /// 7 still reaches the event and the shake message, while health, history and the damage
    /// statistic show no loss.
    /// </summary>
    [Fact]
    public void AHitWhileInvulnerableTakesNothingYetRecordsTheAttackerTellsTheLocalPlayerAndFiresBothEvents()
    {
        using var rig = Create();
        var attacker = Prop(3, type: PROP_TYPE.PROP_NPC);
        var (shell, body) = Player(500, 30, local: true);
        // Scoring is switched on so that the 0 expected for PST_DamageTaken at the end comes from
        // the blocked damage and not from statistics being off.
        Facade.ScoreingStarted = true;
        var controller = body.mc = body.SceneObject.AddComponent<MotionController>();
        var triggers = new List<int>();
        // A message of another type is recorded as -1 instead of being skipped, so the later
        // comparison also fails if anything besides the pain trigger reaches this controller.
        MessageBus.Subscribe(controller.MessageKey, m => triggers.Add(m is AnimationTriggerMessage t ? t.Id : -1));
        var health = Health(body);
        health.TimeTillInvulnerabilityEnd = 10;
        // The clock at 4 lies before the end time of 10, which is what makes IsInvulnerable true
        // for this hit.
        Clock = 4f;
        var events = new List<string>();
        health.TookDamageEvent_RPC.AddListener((force, damage) => events.Add($"damage {force} {damage}"));
        health.TookDamageEventDeathProgress_RPC.AddListener(progress => events.Add($"progress {progress}"));

        health.DoHit_RPC(3, new Vector3(1, 2, 3), Vector3.UnitZ, 7f, 40, Fatality.None);

        Assert.True(health.IsInvulnerable);
        Assert.Equal(100, health.CurHealth);
        Assert.Equal(0, health.attackerDamageHistory[3]);
        Assert.Equal([AnimationTriggerMessage.MSG_PAIN], triggers);
        // Progress runs opposite to health: at 100 of 100 the event reports 0, while the
        // health-change message carries the remaining share, 1.
        Assert.Equal(["damage 7 0", "progress 0"], events);
        Assert.Equal(
            [HealthManager.LocalPlayerHealthChangeMessage, HealthManager.LocalPlayerPropHitMessage, MiscParamMessage.HitShake],
            rig.Messages.Select(m => m.Type));
        Assert.Equal(1f, rig.DataOf(HealthManager.LocalPlayerHealthChangeMessage)[0]);
        Assert.Equal((new Vector3(1, 2, 3), 7f), rig.DataOf(MiscParamMessage.HitShake)[0]);
        Assert.Equal(0, Staged(shell, PlayerStatType.PST_DamageTaken));
    }

    /// <summary>
    /// The first hit takes all 10 health and kills. The listeners are added only after it, so the
    /// counter sees nothing but the second hit and the repeated death request, and CurDeathCount
    /// has to stay at 1.
    /// </summary>
    [Fact]
    public void ADeadPropIgnoresHitsAndFiresNothing()
    {
        using var rig = Create();
        var health = Health(Prop(20, 10));
        health.DoHit_RPC(0, Vector3.Zero, Vector3.UnitZ, 0f, 10, Fatality.None);
        Assert.True(health.Died);
        int fired = 0;
        health.TookDamageEvent_RPC.AddListener((_, _) => fired++);
        health.TookDamageEventDeathProgress_RPC.AddListener(_ => fired++);
        health.OnDeathEventKiller_RPC.AddListener(_ => fired++);

        health.DoHit_RPC(0, Vector3.Zero, Vector3.UnitZ, 0f, 10, Fatality.None);
        health.DoDied_RPC(0, 0, Vector3.Zero, Vector3.Zero, Fatality.None, DeathReason.ZeroHealth);

        Assert.Equal(0, fired);
        Assert.Equal(1, health.CurDeathCount);
    }

    /// <summary>
    /// A death request during invulnerability empties the health but postpones the death itself.
    /// With the end at 5, a hit at clock 2 still does not kill. At clock 5 the protection is
    /// already over, so the end time is exclusive, and even a hit of 0 damage finishes the prop
    /// because its health is 0.
    /// </summary>
    [Fact]
    public void ADeathRequestWhileInvulnerableLeavesThePropAliveAtZeroUntilTheFirstHitAfterTheInvulnerability()
    {
        using var rig = Create();
        var health = Health(Prop(20, 100));
        health.TimeTillInvulnerabilityEnd = 5;
        Clock = 2f;

        health.DoDied_RPC(3, 0, Vector3.Zero, Vector3.Zero, Fatality.None, DeathReason.FallDeath);
        Assert.Equal((0, false), (health.CurHealth, health.Died));
        health.DoHit_RPC(3, Vector3.Zero, Vector3.UnitZ, 0f, 1, Fatality.None);
        Assert.False(health.Died);

        Clock = 5f;
        health.DoHit_RPC(3, Vector3.Zero, Vector3.UnitZ, 0f, 0, Fatality.None);
        Assert.True(health.Died);
    }

    /// <summary>
    /// The strings are the expected event log in firing order, so a row checks the sequence as well
    /// as the set. The value cast from 9 expects the same as Normal, Ghost and Replace: the killer
    /// event alone.
    /// </summary>
    public static TheoryData<DeathMode, string[]> ModeCases => new()
    {
        { DeathMode.Event, ["prop 20", "event (1, 2, 3) (0, 0, 1)", "killer 3"] },
        { DeathMode.Normal, ["killer 3"] },
        { DeathMode.Ghost, ["killer 3"] },
        { DeathMode.Replace, ["killer 3"] },
        { (DeathMode)9, ["killer 3"] },
    };

    [Theory]
    [MemberData(nameof(ModeCases))]
    public void OnlyTheEventModeFiresThePropAndPositionEventsAndEveryModeEndsWithTheKiller(DeathMode mode, string[] expected)
    {
        using var rig = Create();
        var health = Health(Prop(20, 10, configure: h => h._deathMode = mode));
        var fired = new List<string>();
        health.OnDeathEventProp.AddListener(p => fired.Add($"prop {p?.propInfo.propId}"));
        health.OnDeathEvent.AddListener((at, direction) => fired.Add($"event {Text(at)} {Text(direction)}"));
        // The three listeners write to one shared list, which is what makes the order between
        // different events visible.
        health.OnDeathEventKiller_RPC.AddListener(killer => fired.Add($"killer {killer}"));

        health.DoHit_RPC(3, new Vector3(1, 2, 3), Vector3.UnitZ, 0f, 10, Fatality.None);

        Assert.Equal(expected, fired);
        Assert.True(health.Died);
    }

    /// <summary>
    /// No step is run between the hit and the assertions, so the ragdoll state, the entity tags,
    /// the combat message and the removal request must all be in place when DoHit_RPC returns,
    /// given this prop's delay.
    /// </summary>
    [Fact]
    public void ANormalDeathKillsTheRagdollTagsTheEntityTellsTheMotionsAndRemovesThePropAfterTheDelayOnTheOwner()
    {
        using var rig = Create();
        MotionController? controller = null;
        var prop = Prop(20, 10, build: o =>
        {
            o.AddComponent<CapsuleFigure>();
            controller = o.AddComponent<MotionController>();
            o.AddComponent<NavAgent>();
        });
        var combat = new List<(int Id, Vector3 Point)>();
        // Only combat messages are kept, so other messages sent to the same controller during the
        // hit do not disturb the comparison. The message must carry the point of the killing hit.
        MessageBus.Subscribe(controller!.MessageKey, m =>
        {
            if (m is CombatMessage c)
            {
                combat.Add((c.Id, c.HitPoint));
            }
        });
        var health = Health(prop);
        Assert.NotNull(health.Ragdoll);

        health.DoHit_RPC(3, new Vector3(0, 1, 0), Vector3.UnitZ, 0f, 10, Fatality.None);

        Assert.Equal(RagdollState.Dead, health.Ragdoll!.State);
        Assert.True(World.DefaultWorld!.EntityManager.HasComponent<IsDeadTag>(prop.UCSEntity));
        // Death swaps components on the entity: IsDeadTag is added and HashedPosition is taken
        // away, so queries that need a HashedPosition no longer match the dead prop.
        Assert.False(World.DefaultWorld.EntityManager.HasComponent<HashedPosition>(prop.UCSEntity));
        Assert.False(prop.nmagent!.Enabled);
        Assert.Equal([(CombatMessageIds.MSG_DEFENDER_KILLED, new Vector3(0, 1, 0))], combat);
        var removal = Assert.Single(rig.Net.Server.OfType<DeSpawnProp>());
        Assert.Equal(20ul, removal.propID);
    }

    /// <summary>
    /// Two conditions are needed for a removal, hosting and a delay that is not negative, and the
    /// first two rows each break just one of them. The last row meets both, and its delay of 0.5
    /// has to run out within the 60 steps.
    /// </summary>
    [Theory]
    [InlineData(-1f, HostingState.Hosting, 0)]
    [InlineData(0f, HostingState.Client, 0)]
    [InlineData(0.5f, HostingState.Hosting, 1)]
    public void TheBodyIsRemovedOnlyByTheOwnerAndANegativeDelayLeavesIt(float delay, HostingState hosting, int removals)
    {
        using var rig = Create();
        var health = Health(Prop(20, 10, hosting: hosting, configure: h => h.destoryDelay = delay));
        health.DoHit_RPC(3, Vector3.Zero, Vector3.UnitZ, 0f, 10, Fatality.None);
        rig.Step(60);
        Assert.Equal(removals, rig.Net.Server.OfType<DeSpawnProp>().Count());
    }

    /// <summary>
    /// The crate has no prop shell and therefore no server removal to wait for; the component
    /// destroys the scene object itself. Its health is set directly on the component because there
    /// is no prop to supply it.
    /// </summary>
    [Fact]
    public void APlainObjectThatDiesNormallyExplodesAndIsDestroyedWhenTheFragmentsAreGone()
    {
        using var rig = Create();
        var crate = new SceneObject("crate");
        crate.AddComponent<MeshRenderer>().Mesh = PrimitiveMesh.Cube;
        var health = crate.AddComponent<HealthManager>();
        health.CurHealth = 5;

        health.DoHit_RPC(0, Vector3.Zero, Vector3.UnitZ, 0f, 5, Fatality.None);

        Assert.True(health.Died);
        Assert.True(MeshExploder.Shared.ActiveFragments >= 2);
        // The crate must still exist while fragments are flying. Checking this before the 150
        // steps shows that the destruction waits instead of coming with the death.
        Assert.False(crate.IsDestroyed);
        rig.Step(150);
        Assert.True(crate.IsDestroyed);
    }

    /// <summary>
    /// Event mode leaves the visible result to whatever is bound to OnDeathEvent. Here that is
    /// Event_Explode, which hides the renderer and uses the exploder given as override, and no
    /// removal request is sent for the prop.
    /// </summary>
    [Fact]
    public void AnEventDeathBoundInContentExplodesTheCrateWithItsOwnExploder()
    {
        using var rig = Create();
        MeshExploder? exploder = null;
        var prop = Prop(21, 25, PROP_TYPE.PROP_STATIC_OBJ, build: o =>
        {
            o.AddComponent<MeshRenderer>().Mesh = PrimitiveMesh.Cube;
            o.AddComponent<Explodable>();
            exploder = o.AddComponent<MeshExploder>();
            // A count of 12 chosen here lets the later assertion prove that this exploder did the
            // work with its own setting.
            exploder.fragmentCount = 12;
        }, configure: h =>
        {
            h._deathMode = DeathMode.Event;
            // This reads the variable filled in by the build callback, so build has to run before
            // configure; otherwise the override would be null.
            h.explosionOverride = exploder;
            // The call is added by target and method name, as bound content would hold it, and not
            // as a delegate. Using nameof keeps the text in step if the method is renamed.
            h.OnDeathEvent.Calls.Add(new SceneEventCall { Target = h.SceneObject, Method = nameof(HealthManager.Event_Explode) });
        });

        Health(prop).DoHit_RPC(3, Vector3.Zero, Vector3.UnitZ, 0f, 25, Fatality.None);

        Assert.Equal(12, exploder!.ActiveFragments);
        Assert.False(prop.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Empty(rig.Net.Server.OfType<DeSpawnProp>());
    }

    /// <summary>
    /// DoDeath_NET queues a command only on the host, so the first prop, hosted as a client, leaves
    /// the queue empty. On the owner the request goes out as PROP_DODIE, and the test checks the
    /// death after the command has come back.
    /// </summary>
    [Fact]
    public void TheFallDeathIsTheOwnersAndArrivesWithReasonFallAndThePropsOwnId()
    {
        using var rig = Create();
        Health(Prop(21, hosting: HostingState.Client)).DoDeath_NET();
        Assert.Empty(NetObjHost.Queued);

        var prop = Prop(20);
        prop.Transform.Position = new Vector3(4, 5, 6);
        var health = Health(prop);
        // Starting at 99 means that the 20 read at the end can only have come from the killer
        // event.
        uint killer = 99;
        health.OnDeathEventKiller_RPC.AddListener(k => killer = k);

        health.DoDeath_NET();
        var command = Assert.Single(NetObjHost.Queued).command;
        var bytes = command.meta.AsSpan().ToArray();
        Assert.Equal((ushort)PROP_COMMAND.PROP_DODIE, command.command);
        // A value of 0 goes with the echo below, where the sender handles its own command.
        Assert.Equal(0, command.remoteOnly);
        Assert.Equal(PropShell.DeathPayloadSize, bytes.Length);
        Assert.Equal((byte)DeathReason.FallDeath, bytes[0]);
        // The payload is one reason byte, six floats from offset 1 and the killer's id from offset
        // 25. Float i sits at 1 + 4i, so the position's first value, i = 3, is at 13, and the id
        // ends at 29. The floats here are a unit Y vector followed by the prop's position.
        Assert.Equal([0f, 1f, 0f, 4f, 5f, 6f], Enumerable.Range(0, 6).Select(i => BitConverter.ToSingle(bytes, 1 + (4 * i))));
        Assert.Equal(20u, BitConverter.ToUInt32(bytes, 25));

        rig.Echo();
        Assert.True(health.Died);
        Assert.Equal(20u, killer);
    }

    /// <summary>
    /// Dividing a health of 0 by a maximum of 0 would give NaN. The expected values are a health
    /// share of 0 and a progress of 1, the same as for an empty health bar.
    /// </summary>
    [Fact]
    public void AMaximumOfZeroIsReportedOnceAndRaisesProgressOneWithoutNaN()
    {
        using var rig = Create();
        using var log = Log.Capture();
        var (_, body) = Player(500, 30, local: true, health: 0);
        var health = Health(body);
        // Counted once before the hit and once after it, so a warning repeated on each hit would
        // be caught.
        Assert.Equal(1, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("maximum health is 0", StringComparison.Ordinal)));
        var progress = new List<float>();
        health.TookDamageEventDeathProgress_RPC.AddListener(progress.Add);
        health.Invulnerable = true;

        health.DoHit_RPC(0, Vector3.Zero, Vector3.UnitZ, 0f, 5, Fatality.None);

        Assert.Equal([1f], progress);
        Assert.Equal([0f], rig.DataOf(HealthManager.LocalPlayerHealthChangeMessage));
        Assert.Equal(1, log.Entries.Count(e => e.Message.Contains("maximum health", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Prop 30 is the body of player 500, so hits from 30 are credited to that player. Of the two
    /// props killed, only the one hosted here adds a kill, which is why the total is 1 and not 2.
    /// The hit on player 501's body adds 100 friendly damage and one death for the victim, and no
    /// further kill; the boss statistic stays at 0.
    /// </summary>
    [Fact]
    public void TheOwnerCreditsTheKillAndAPlayerBodysDeathAndEveryClientItsOwnBossStatistic()
    {
        using var rig = Create();
        Facade.ScoreingStarted = true;
        var (killer, killerBody) = Player(500, 30, local: true);
        var (victim, victimBody) = Player(501, 31);
        var owned = Health(Prop(20, 10));
        var elsewhere = Health(Prop(21, 10, hosting: HostingState.Client));

        owned.DoHit_RPC(30, Vector3.Zero, Vector3.UnitZ, 0f, 10, Fatality.None);
        elsewhere.DoHit_RPC(30, Vector3.Zero, Vector3.UnitZ, 0f, 10, Fatality.None);
        Health(victimBody).DoHit_RPC(30, Vector3.Zero, Vector3.UnitZ, 0f, 100, Fatality.None);

        Assert.Equal(1, Staged(killer, PlayerStatType.PST_Kills));
        Assert.Equal(1, Staged(victim, PlayerStatType.PST_PlayerDeath));
        Assert.Equal(100, Staged(killer, PlayerStatType.PST_DamageFriendly));
        Assert.Equal(0, Staged(killer, PlayerStatType.PST_BossDefeated));
    }

    /// <summary>
    /// Of 40 health the first hit takes 30 and the second only the remaining 10, so the history
    /// handed over sums to 40 and not 60. The two hits differ in Z, which shows that the drop uses
    /// the position of the killing one.
    /// </summary>
    [Fact]
    public void TheDeathDropIsRolledAndHandedToTheLootManagerWithTheDamageHistoryAtTheHitPosition()
    {
        using var rig = Create();
        var loot = new RecordingLoot();
        // The recorder has to be in the static slot before the killing hit, because the drop is
        // handed over during that hit.
        ILootSpawnManager.Current = loot;
        Prop(3, type: PROP_TYPE.PROP_AVATAR);
        var health = Health(Prop(20, 40, configure: h => h.deathDrop = new OneDropTable()));

        health.DoHit_RPC(3, new Vector3(7, 0, 1), Vector3.UnitZ, 0f, 30, Fatality.None);
        health.DoHit_RPC(3, new Vector3(7, 0, 2), Vector3.UnitZ, 0f, 30, Fatality.None);

        var (resource, damage, at) = Assert.Single(loot.Drops);
        Assert.Equal((88u, 40, new Vector3(7, 0, 2)), (resource, damage, at));
    }

    /// <summary>
    /// A ghost stays in the world, so no removal is requested. The death applies the skin with
    /// deathLayer and sets the Dead status of the local player, and Resurrect_RPC has to take back
    /// both; the call list shows that each skin step happens once and in that order.
    /// </summary>
    [Fact]
    public void AGhostDeathPutsOnTheDeathSkinAndMarksTheLocalPlayerDeadAndTheResurrectionUndoesBoth()
    {
        using var rig = Create();
        var (_, body) = Player(500, 30, local: true);
        var skin = body.SceneObject.AddComponent<RecordingSkin>();
        var health = Health(body);
        health._deathMode = DeathMode.Ghost;
        health.deathLayer = 9;
        var runTime = GameRunTime.Instance!;

        health.DoHit_RPC(0, Vector3.Zero, Vector3.UnitZ, 0f, 100, Fatality.None);
        Assert.Equal(["skin 9"], skin.Calls);
        Assert.True(runTime.HasLocalPlayerStatus(LocalPlayerStatus.Dead));
        Assert.Empty(rig.Net.Server.OfType<DeSpawnProp>());

        health.Resurrect_RPC(health.MaxHealth, false);
        Assert.Equal(["skin 9", "restore"], skin.Calls);
        Assert.False(runTime.HasLocalPlayerStatus(LocalPlayerStatus.Dead));
    }

    [Fact]
    public void AnObjectConvertedToAnEntityGetsAHealthRecordOfZero()
    {
        using var rig = Create();
        var loose = new SceneObject("loose");
        // The object stays inactive until both components are attached, so the conversion on
        // activation already finds the HealthManager beside the offline entity.
        loose.SetActive(false);
        loose.AddComponent<HealthManager>();
        var offline = loose.AddComponent<QFTOfflineEntity>();
        loose.SetActive(true);

        Assert.True(World.DefaultWorld!.EntityManager.HasComponent<Health>(offline.UCSEntity));
        Assert.Equal(0, World.DefaultWorld.EntityManager.GetComponent<Health>(offline.UCSEntity).health);
    }

    /// <summary>
    /// Invariant formatting keeps the text equal to the strings in ModeCases whatever culture the
    /// test machine uses.
    /// </summary>
    private static string Text(Vector3 v) => FormattableString.Invariant($"({v.X}, {v.Y}, {v.Z})");
}

/// <summary>A loot table of one drop of resource 88.</summary>
internal sealed class OneDropTable : SettingsAsset, ILootTable
{
    /// <summary>
    /// The same single entry is added on each roll, so the loot test can expect one exact drop
    /// without controlling any randomness.
    /// </summary>
    public void CalculateDropResult(SpawnDataArray drops) => drops.Add(new SpawnData { resourceId = 88, count = 1 });
}

/// <summary>A loot manager that records each drop: its first resource, the damage dealt in all, the position.</summary>
internal sealed class RecordingLoot : ILootSpawnManager
{
    public List<(uint Resource, int Damage, Vector3 At)> Drops { get; } = [];

    /// <summary>
    /// Reads drops[0] without a check, so an empty array throws here and fails the test. The damage
    /// of all attackers is added up, which hides who dealt which part.
    /// </summary>
    public void SpawnLoot_NET(SpawnDataArray drops, IReadOnlyDictionary<uint, int> attackerDamage, Vector3 position) =>
        Drops.Add((drops[0].resourceId, attackerDamage.Values.Sum(), position));
}

/// <summary>A material marker that records what is asked of it.</summary>
internal sealed class RecordingSkin : Component, ISkinReplacer
{
    /// <summary>
    /// Applying and restoring share one list, so a test can check their order as well as their
    /// number.
    /// </summary>
    public List<string> Calls { get; } = [];

    /// <summary>
    /// Only the layer is recorded; the material is ignored and may be null.
    /// </summary>
    public void ApplySkin(RenderMaterial? material, int layer) => Calls.Add($"skin {layer}");

    public void RestoreOriginalSkin() => Calls.Add("restore");
}
