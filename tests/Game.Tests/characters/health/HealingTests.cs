/*
 * Exercises the ways health comes back, on components built and spawned by HealthRig. The _RPC
 * methods act on the component at once, while Heal_NET, Resurrect and the regeneration put a
 * command in the queue that takes effect when rig.Echo runs it. Tests of the queued road therefore
 * look at NetObjHost.Queued first, echo, and then read the health. A dead component revives when a
 * heal lifts it above a threshold, which is 20 for a maximum of 100 and 100 for a maximum of 500,
 * and its health is then set anew instead of keeping the healed value.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine.Characters;
using Engine.Entities.Systems;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Simulation;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.NetObjects;
using static Quillfrost.Tests.Characters.HealthRig;

namespace Quillfrost.Tests.Characters;

/// <summary>Heals (command 35), the revival past the threshold, the owner's regeneration and the resurrection (command 19).</summary>
[Collection(CoreStatics.Name)]
public sealed class HealingTests
{
    /// <summary>Health, heal → health after, healed.</summary>
    [Theory]
    [InlineData(100, 30, 100, 0)]
    [InlineData(60, 25, 85, 25)]
    [InlineData(90, 40, 100, 10)]
    [InlineData(60, 0, 60, 0)]
    [InlineData(60, -40, 60, 0)]
    public void AHealFillsUpToTheMaximumAndAnAmountOfZeroOrLessChangesNothing(int health, int amount, int after, int healed)
    {
        using var rig = Create();
        var manager = Health(Prop(20, 100));
        manager.CurHealth = health;

        // The return value is the health gained, not the amount asked for: 90 healed by 40 stops
        // at 100 and returns 10.
        Assert.Equal(healed, manager.Heal_RPC(7, amount, true));
        Assert.Equal(after, manager.CurHealth);
    }

    [Fact]
    public void ANegativeHealFromTheWireDoesNotDamageAndAHealBelowOneIsNeverQueued()
    {
        using var rig = Create();
        var prop = Prop(20, 100);
        var manager = Health(prop);
        manager.CurHealth = 60;

        // The payload holds the healer's prop id in the first four bytes and the signed amount
        // from offset 4, both little-endian, so -40 arrives as a negative number. Received heals
        // bypass the check in Heal_NET, so the receiving side has to ignore it too.
        var payload = new byte[HealthManager.HealPayloadSize];
        BinaryPrimitives.WriteUInt32LittleEndian(payload, 7);
        BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(4), -40);
        Receive(prop, PROP_COMMAND.PROP_HEAL, payload);
        manager.Heal_NET(7, 0);
        manager.Heal_NET(7, -3);

        Assert.Equal(60, manager.CurHealth);
        Assert.Empty(NetObjHost.Queued);
    }

    [Fact]
    public void AHealPastTheThresholdRevivesWithTheDeathBonusAndAnInvulnerabilityToTheNextWholeSecond()
    {
        using var rig = Create();
        var (_, body) = Player(500, 30, local: true);
        var manager = Health(body);
        manager.healthSettings = new HealthSettings();
        // Each hit of 100 takes the full health. The resurrection is left out after the third, so
        // the heal below meets a dead component with three deaths counted.
        for (int death = 0; death < 3; death++)
        {
            manager.DoHit_RPC(0, Vector3.Zero, Vector3.UnitZ, 0f, 100, Fatality.None);
            Assert.True(manager.Died);
            if (death < 2)
            {
                manager.Resurrect_RPC(100, false);
            }
        }

        Assert.Equal(3, manager.CurDeathCount);
        manager.CurHealth = 15;
        // Drops the messages of the three deaths, so that the final check sees just what the heal
        // sent.
        rig.Messages.Clear();
        Clock = 12.3f;
        int respawns = 0;
        manager.RespawnEvent.AddListener(() => respawns++);

        manager.Heal_NET(7, 10);
        rig.Echo();

        Assert.False(manager.Died);
        // 15 + 10 = 25 is past the threshold of 20, so the body revives, and the revival sets 50
        // in place of the 25.
        Assert.Equal(50, manager.CurHealth);
        // Fits a span of 5 s rounded up to a whole second: 12.3 + 5 = 17.3 becomes 18.
        Assert.Equal(18, manager.TimeTillInvulnerabilityEnd);
        Assert.True(manager.IsInvulnerable);
        Assert.Equal(1, respawns);
        Assert.Empty(manager.attackerDamageHistory);

        // The local message carries the healed value, not the revived one.
        Assert.Equal([0.25f], rig.DataOf(HealthManager.LocalPlayerHealthChangeMessage));
    }

    [Fact]
    public void ADeadPropHealedToExactlyTheThresholdStaysDeadAndOneMoreRevivesIt()
    {
        using var rig = Create();
        var manager = Health(Prop(20, 100));
        manager.DoHit_RPC(0, Vector3.Zero, Vector3.UnitZ, 0f, 100, Fatality.None);

        // The comparison is strict: 0 + 20 = 20 is not past the threshold. One more point makes
        // 21, which revives the prop and sets its health back to 20.
        manager.Heal_RPC(0, 20, true);
        Assert.Equal((true, 20), (manager.Died, manager.CurHealth));
        manager.Heal_RPC(0, 1, true);
        Assert.Equal((false, 20), (manager.Died, manager.CurHealth));
    }

    [Fact]
    public void ADeadPlayerBodyRegeneratesTenAStepAndRevivesAtTheEleventhStep()
    {
        using var rig = Create();
        // The setting has to be in place before the body is built. Reaching the threshold of 100
        // in 10 s takes 10 a second, the speed asserted below.
        GameRunTime.Instance!.activeGameSetting = new GameSetting { playerResurrectTimeSecond = 10f };
        var (_, body) = Player(500, 30, health: 500);
        var manager = Health(body);
        Assert.Equal(10, manager.deathRegenSpeed);
        manager.DoHit_RPC(0, Vector3.Zero, Vector3.UnitZ, 0f, 500, Fatality.None);
        Assert.True(manager.Died);

        var healths = new List<int>();
        for (int step = 1; step <= 11; step++)
        {
            Assert.True(rig.Net.Host.StepUntil(() => NetObjHost.Queued.Count > 0, 120), $"no regeneration at step {step}");
            // Exactly one heal may be waiting at each step; the echo empties the queue, so the
            // next wait sees a new command.
            var command = Assert.Single(NetObjHost.Queued).command;
            Assert.Equal((ushort)PROP_COMMAND.PROP_HEAL, command.command);
            rig.Echo();
            healths.Add(manager.CurHealth);
            if (step < 11)
            {
                Assert.True(manager.Died, $"revived at step {step}");
            }
        }

        // The tenth heal reaches exactly 100, which is not yet past the threshold, so the body is
        // still dead there.
        Assert.Equal([10, 20, 30, 40, 50, 60, 70, 80, 90, 100], healths.Take(10));
        Assert.False(manager.Died);
        // The eleventh heal would make 110; it revives the body, whose health is set to 100.
        Assert.Equal(100, healths[10]);
    }

    [Fact]
    public void RegenerationRunsOnlyOnTheOwnerAndStopsWhenTheComponentIsDisabled()
    {
        using var rig = Create();
        var client = Health(Prop(21, 100, hosting: HostingState.Client, configure: h => h.regenSpeed = 5));
        var owned = Health(Prop(20, 100, configure: h => h.regenSpeed = 5));
        // Both start below their maximum, so a missing heal on the client's prop cannot be put
        // down to full health.
        owned.CurHealth = client.CurHealth = 50;

        Assert.True(rig.Net.Host.StepUntil(() => NetObjHost.Queued.Count > 0, 120));
        // Thirty more frames give the client's prop time to queue a heal of its own if it were
        // going to.
        rig.Step(30);
        Assert.Equal([20u], NetObjHost.Queued.Select(q => q.propId));
        rig.Echo();
        Assert.Equal(55, owned.CurHealth);
        Assert.Equal(50, client.CurHealth);

        owned.Enabled = false;
        // Longer than the 120 frames within which the first heal had to appear, so an empty queue
        // means the regeneration has stopped.
        rig.Step(130);
        Assert.Empty(NetObjHost.Queued);
    }

    [Fact]
    public void TheResurrectCommandRevivesWithTheMaximumAndOnlyAGhostLosesItsDeadTag()
    {
        using var rig = Create();
        var normal = Prop(20, 100, configure: h =>
        {
            h.healthSettings = new HealthSettings();
            // A negative delay leaves the body in place after death, so there is still something
            // to resurrect.
            h.destoryDelay = -1f;
        });
        var ghost = Prop(21, 100, configure: h => h._deathMode = DeathMode.Ghost);
        var entities = World.DefaultWorld!.EntityManager;
        foreach (var prop in new[] { normal, ghost })
        {
            Health(prop).DoHit_RPC(0, Vector3.Zero, Vector3.UnitZ, 0f, 100, Fatality.None);
            Assert.True(entities.HasComponent<IsDeadTag>(prop.UCSEntity));
        }

        Clock = 3f;
        Health(normal).Resurrect();
        Health(ghost).Resurrect();
        // Prop 22 is hosted by a client and is not dead; its call adds nothing to the queue.
        Health(Prop(22, 100, hosting: HostingState.Client)).Resurrect();
        Assert.Equal([20u, 21u], NetObjHost.Queued.Select(q => q.propId));
        rig.Echo();

        // The clock stands at 3, so 3 + 5 = 8 ends the invulnerability. The ghost, which was given
        // no HealthSettings, ends with 0.
        Assert.Equal((false, 100, 8), (Health(normal).Died, Health(normal).CurHealth, Health(normal).TimeTillInvulnerabilityEnd));
        Assert.True(entities.HasComponent<IsDeadTag>(normal.UCSEntity));
        Assert.Equal((false, 100, 0), (Health(ghost).Died, Health(ghost).CurHealth, Health(ghost).TimeTillInvulnerabilityEnd));
        Assert.False(entities.HasComponent<IsDeadTag>(ghost.UCSEntity));
    }

    [Fact]
    public void WithoutASceneConnectionNeitherHealsNorResurrectionsAreQueued()
    {
        using var rig = Create();
        // The rig's connection test reads this property at each call, so it can be switched after
        // the rig is built.
        rig.Connected = false;
        var manager = Health(Prop(20, 100));
        manager.CurHealth = 10;
        manager.Heal_NET(0, 5);
        manager.Resurrect();
        Assert.Empty(NetObjHost.Queued);
    }

    [Fact]
    public void ARevivedRagdollGetsItsWeightsOfCreationBack()
    {
        using var rig = Create();
        var prop = Prop(20, 100, build: o => o.AddComponent<CapsuleFigure>());
        var manager = Health(prop);
        // Changed after creation, so the 1 expected at the end can come only from the weights of
        // creation, not from those held at death.
        manager.Ragdoll!.pinWeight = 0.5f;
        manager.DoHit_RPC(0, Vector3.Zero, Vector3.UnitZ, 0f, 100, Fatality.None);
        // Gives the dead ragdoll time to let its pin weight fall to 0.
        rig.Step(90);
        Assert.Equal(0f, manager.Ragdoll.pinWeight);

        manager.Resurrect_RPC(100, false);

        Assert.Equal(RagdollState.Alive, manager.Ragdoll.State);
        Assert.Equal((1f, 1f), (manager.Ragdoll.pinWeight, manager.Ragdoll.muscleWeight));
    }

    /// <summary>
    /// A player's body that revives is a living target again, whatever its death mode: the sensing passes over a
    /// dead-tagged target, so a body that kept the tag would never be attacked again, in this mission or the next
    /// (the body is kept across scenes and spawned again there, dead or alive).
    /// </summary>
    [Theory]
    [InlineData(DeathMode.Normal, false)]
    [InlineData(DeathMode.Ghost, false)]
    [InlineData(DeathMode.Normal, true)]
    public void ARevivedPlayersBodyLosesItsDeadTagInEveryDeathModeAndASpawnedOneHasNone(DeathMode mode, bool stillDeadAtTheNextMission)
    {
        using var rig = Create();
        var body = Prop(30, 500, PROP_TYPE.PROP_AVATAR, configure: h => (h._deathMode, h.destoryDelay) = (mode, -1f));
        var manager = Health(body);
        var entities = World.DefaultWorld!.EntityManager;
        manager.DoHit_RPC(0, Vector3.Zero, Vector3.UnitZ, 0f, 500, Fatality.None);
        Assert.True(entities.HasComponent<IsDeadTag>(body.UCSEntity));
        // A ghost keeps its position component through death and a normal body loses it, so a
        // normal body must get it back when it revives.
        Assert.Equal(mode == DeathMode.Ghost, entities.HasComponent<ManualWorldPosition>(body.UCSEntity));

        if (!stillDeadAtTheNextMission)
        {
            // 101 is the smallest heal that passes the threshold of 100 for a maximum of 500.
            manager.Heal_RPC(body.propInfo.propId, 101, true);
            Assert.False(manager.Died);
            Assert.False(entities.HasComponent<IsDeadTag>(body.UCSEntity), $"the body revived in death mode {mode} keeps its dead tag");
            Assert.True(entities.HasComponent<ManualWorldPosition>(body.UCSEntity), "the revived body has no pose to be sensed at");
        }

        // The next mission spawns the body it carried over.
        body.OnSpawnAt(Vector3.One, Quaternion.Identity);
        // Spawning also has to revive: in the case that skips the heal, the body arrives here dead
        // and still ends with its full 500.
        Assert.Equal((false, 500), (manager.Died, manager.CurHealth));
        Assert.False(entities.HasComponent<IsDeadTag>(body.UCSEntity), "the body spawned in the next mission keeps its dead tag");
        Assert.True(entities.HasComponent<ManualWorldPosition>(body.UCSEntity), "the body spawned in the next mission has no pose to be sensed at");
    }
}
