/*
 * Tests the mission requirements, components that turn game state into a trigger or a fail event.
 * RulesRig supplies the game manager and a scripted game, and writes each event into Fired as
 * "name true" or "name false". A test makes the rig first, adds a requirement, changes the world
 * through players, bosses, counts or messages, steps frames where the requirement polls, and
 * compares Fired. Most assertions are about edges: a repeated answer must add nothing, and a
 * report that was dropped must not count as the previous answer.
 */
using System.Numerics;
using Engine.Messaging;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.Characters.HealthRig;

namespace Quillfrost.Tests.Gameplay;

/// <summary>The requirements: edge reporting, the enemy count, the bosses' respawn rule, the players' life and health.</summary>
[Collection(CoreStatics.Name)]
public sealed class RequirementTests
{
    private static readonly RequitementBase.ResultType T = RequitementBase.ResultType.RT_TRUE;
    private static readonly RequitementBase.ResultType F = RequitementBase.ResultType.RT_FALSE;

    /// <summary>A requirement that reports only what the test hands it.</summary>
    private sealed class Reported : RequitementBase
    {
    }

    [Fact]
    public void AResultFiresItsEventOncePerChangeAndOnlyOnceTheGameHasStarted()
    {
        using var rig = RulesRig.Create();
        var requirement = rig.Requirement<Reported>("r");

        // Before the start a report is dropped and not remembered: the first report after it still fires.
        rig.Game.GameStarted = false;
        requirement.HandleResult(T);
        Assert.Equal((RequitementBase.ResultType.RT_NOCHANGE, 0), (requirement.prevResult, rig.Fired.Count));

        rig.Game.GameStarted = true;
        // Seven reports hold three changes: the first true, the change to false and the change
        // back to true.
        foreach (var result in new[] { T, T, T, F, F, T, T })
        {
            requirement.HandleResult(result);
        }

        Assert.Equal(["r true", "r false", "r true"], rig.Fired);
        Assert.Equal(T, requirement.prevResult);
    }

    [Fact]
    public void WithoutAGameManagerNothingIsReportedAndNoneIsMade()
    {
        using var rig = RulesRig.Create();
        var requirement = rig.Requirement<Reported>("r");
        // The requirement outlives the manager here, so it is the report itself that has to cope
        // with the manager being gone.
        EngineObject.DestroyImmediate(rig.Manager.SceneObject);

        requirement.HandleResult(T);

        Assert.Empty(rig.Fired);
        Assert.False(GameManager.HasInstance);
    }

    [Fact]
    public void TheEnemyCountIsTrueUpToItsBoundFalseAboveAndFiresOncePerChangeOfTheAnswer()
    {
        using var rig = RulesRig.Create();
        var requirement = rig.Requirement<EnemyCountRequirement>("enemies");
        Assert.Equal(5, requirement.EnemyBelow);

        // Before the start the counts pass unheard; then the registry's count of live characters drives it.
        rig.Game.GameStarted = false;
        for (int i = 0; i < 4; i++)
        {
            PropRegistry.CountEnemy(+1);
        }

        rig.Game.GameStarted = true;
        var fired = new List<(int Count, int Events)>();
        // The count starts at 4 and goes 5, 6, 7, 6, 5, 4. The step to 5 fires although 4 was
        // already within the bound, because nothing reported before the start was remembered.
        foreach (int change in new[] { +1, +1, +1, -1, -1, -1 })
        {
            PropRegistry.CountEnemy(change);
            fired.Add((rig.RunTime.totalEnemyCounter_RPC, rig.Fired.Count));
        }

        // 5 true, 6 false, 7 still false, 6 still false, 5 true again, 4 still true.
        Assert.Equal([(5, 1), (6, 2), (7, 2), (6, 2), (5, 3), (4, 3)], fired);
        Assert.Equal(["enemies true", "enemies false", "enemies true"], rig.Fired);

        // Once destroyed it hears no more counts.
        EngineObject.DestroyImmediate(requirement.SceneObject);
        // This takes the count from 4 to 9, across the bound, so a requirement that still listened
        // would add a fail event.
        PropRegistry.CountEnemy(+5);
        Assert.Equal(3, rig.Fired.Count);
    }

    [Fact]
    public void EnablingTheEnemyCountChecksTheRunTimesCountAtOnce()
    {
        using var rig = RulesRig.Create();
        var requirement = rig.Requirement<EnemyCountRequirement>("enemies", r => r.checkingEnabled = false);
        // The field is set directly, without a message, so the requirement can learn of the 3 only
        // by reading it.
        rig.RunTime.totalEnemyCounter_RPC = 3;

        // The message says 9, which is above the bound, while the run time holds 3. The later
        // "true" therefore proves that enabling reads the run time and does not replay the
        // message.
        MessageBus.Send(NetObjManager.NpcCountChangeMessage, id: 9);
        Assert.Empty(rig.Fired);

        requirement.EnableCheck_RPC();
        Assert.Equal(["enemies true"], rig.Fired);
        Assert.True(requirement.checkingEnabled);
    }

    [Fact]
    public void TwoBossesRestrictRespawningUntilTheSecondIsDefeatedWhichFiresTheFailEventOnce()
    {
        using var rig = RulesRig.Create();
        var restricted = rig.Requirement<RespawnRestricted>("respawn");
        // The requirement has to exist before the bosses do: it counts those that appear while it
        // listens.
        var first = Boss(30);
        var second = Boss(31);
        Assert.Equal((2, true), (restricted.bossCounter, rig.RunTime.respawnRestricted));
        Assert.Equal(["respawn true"], rig.Fired);

        // One boss is left, so the answer is still true and no event is added; the fail event
        // belongs to the step from 1 to 0.
        Kill(first);
        Assert.Equal((1, true), (restricted.bossCounter, rig.RunTime.respawnRestricted));
        Assert.Equal(["respawn true"], rig.Fired);

        Kill(second);
        Assert.Equal((0, false), (restricted.bossCounter, rig.RunTime.respawnRestricted));
        Assert.Equal(["respawn true", "respawn false"], rig.Fired);
    }

    [Fact]
    public void ADefeatOfABossThatAppearedBeforeTheRuleListenedDoesNotStopTheNextBossFromRestricting()
    {
        using var rig = RulesRig.Create();
        var early = Boss(30);
        var restricted = rig.Requirement<RespawnRestricted>("respawn");

        // The rule never counted this boss, so its defeat must leave the counter at 0. At -1 the
        // next boss would only bring it back to 0 and respawning would stay open.
        Kill(early);
        Assert.Equal(0, restricted.bossCounter);
        Assert.Empty(rig.Fired);

        Boss(31);
        Assert.Equal((1, true), (restricted.bossCounter, rig.RunTime.respawnRestricted));
        Assert.Equal(["respawn true"], rig.Fired);
    }

    [Fact]
    public void AllPlayersAliveIsReportedEveryFrameWhetherCheckingIsOnOrNot()
    {
        using var rig = RulesRig.Create();
        rig.Requirement<AllPlayerAliveRequitement>("alive", r => r.checkingEnabled = false);
        var (_, a) = Player(1, 40);
        Player(2, 41);
        rig.Step(3);
        Assert.Equal(["alive true"], rig.Fired);

        // One death is enough for the fail event, as the second player is still alive.
        Kill(a);
        rig.Step(3);
        Assert.Equal(["alive true", "alive false"], rig.Fired);
    }

    [Theory]
    [InlineData(false, "dead true")]
    [InlineData(true, "")]
    public void AllPlayersDeadWaitsForAFrameWithSomeoneAliveWhenAskedTo(bool readyToStartOnly, string firedWhileDead)
    {
        using var rig = RulesRig.Create();
        var (_, body) = Player(1, 40);
        Kill(body);
        // The option is set before the component wakes, because readiness is decided then: ready
        // at once when the option is off, not ready when it is on.
        var requirement = rig.Requirement<AllPlayerDeadRequitement>("dead", r => r.ActivateOnReadyToStartOnly = readyToStartOnly);
        Assert.Equal(!readyToStartOnly, requirement.readyToActivate);

        // Every player dead from the first frame: only the plain requirement fires.
        rig.Step(3);
        Assert.Equal(firedWhileDead, string.Join(", ", rig.Fired));
        // This clears the test's record and not the requirement's memory. The plain one still
        // remembers true, so the next "dead false" is a change for it, while for the waiting one
        // it is the first report of all.
        rig.Fired.Clear();

        // A frame with someone alive, then everyone dead: both fire, once.
        var (_, other) = Player(2, 41);
        rig.Step(2);
        Kill(other);
        rig.Step(3);
        Assert.Equal(["dead false", "dead true"], rig.Fired);
        Assert.True(requirement.readyToActivate);
    }

    [Fact]
    public void AllPlayersDeadReportsNothingWhileCheckingIsOff()
    {
        using var rig = RulesRig.Create();
        var (_, body) = Player(1, 40);
        var requirement = rig.Requirement<AllPlayerDeadRequitement>("dead", r => r.checkingEnabled = false);
        rig.Step(2);
        Kill(body);
        rig.Step(2);
        Assert.Empty(rig.Fired);

        // Enabling alone is followed by a frame, since this requirement is polled. No "dead false"
        // comes first, so the frames with a living player left nothing remembered.
        requirement.EnableCheck_RPC();
        rig.Step();
        Assert.Equal(["dead true"], rig.Fired);
    }

    [Theory]
    [InlineData(132, 1)]
    [InlineData(133, 0)]
    public void ThePlayersHealthAverageCountsEveryShellAndFiresWhenStrictlyAboveTheBar(int bar, int fires)
    {
        using var rig = RulesRig.Create();
        Player(1, 40, health: 100);
        Player(2, 41, health: 300);
        // The third player has a shell but no body: it adds no health yet still counts in the
        // divisor. 400 / 3 gives 133, which passes a bar of 132 but not one of 133.
        Bodiless(3);
        var requirement = new SceneObject("health").AddComponent<PlayerHealthRequirement>();
        // The bar is set after the component was added, which works because it is compared on each
        // check.
        requirement.PlayerHealthAverageAbove = bar;
        int fired = 0;
        requirement.EventToTrigger_RPC.AddListener(() => fired++);

        // (100 + 300 + nothing) / 3, truncated; nothing is remembered, so each ask that passes fires.
        Assert.Equal(133, PlayerHealthRequirement.AverageHealth());
        requirement.CheckHealth_RPC();
        requirement.CheckHealth_RPC();
        Assert.Equal(2 * fires, fired);
    }

    [Fact]
    public void WithoutPlayersTheHealthAverageIsZero()
    {
        using var rig = RulesRig.Create();
        var requirement = new SceneObject("health").AddComponent<PlayerHealthRequirement>();
        // A bar of -1 lets an average of 0 pass, so the event shows that the check ran through
        // without players instead of failing on the division.
        requirement.PlayerHealthAverageAbove = -1;
        int fired = 0;
        requirement.EventToTrigger_RPC.AddListener(() => fired++);

        requirement.CheckHealth_RPC();

        Assert.Equal((0, 1), (PlayerHealthRequirement.AverageHealth(), fired));
        Assert.Equal(400, new SceneObject("default").AddComponent<PlayerHealthRequirement>().PlayerHealthAverageAbove);
    }

    [Fact]
    public void RequirementsReportingEveryFrameAllocateNothing()
    {
        using var rig = RulesRig.Create();
        rig.Requirement<AllPlayerAliveRequitement>("alive");
        rig.Requirement<AllPlayerDeadRequitement>("dead", r => r.ActivateOnReadyToStartOnly = true);
        rig.Requirement<EnemyCountRequirement>("enemies");
        rig.Requirement<RespawnRestricted>("respawn");
        var health = new SceneObject("health").AddComponent<PlayerHealthRequirement>();
        Player(1, 40);
        Player(2, 41);
        Bodiless(3);
        // These frames run before the measurement, so what the first reports and first frames
        // allocate is not counted.
        rig.Step(10);

        // Each frame the enemy count crosses the bound and a boss comes or goes, so events fire every frame too.
        var boss = new object();
        // The counter lives outside the measured delegate, so the alternation carries on if the
        // delegate runs more than once.
        int frame = 0;
        // The rig's records of fired events and bus messages are sized beforehand: they are the test's, not the game's.
        rig.Fired.Capacity = 1000;
        // A hundred frames add up to 200 fired events, one for the enemies and one for the boss
        // rule each frame. A list that outgrew its capacity would allocate and fail the test.
        rig.Health.Messages.Capacity = 1000;
        ThreadAllocations.AssertNone(
            () =>
            {
                for (int i = 0; i < 100; i++, frame++)
                {
                    // Even frames report 4 and odd ones 6, on either side of the bound of 5, so
                    // the answer flips each frame.
                    MessageBus.Send(NetObjManager.NpcCountChangeMessage, id: frame % 2 == 0 ? 4 : 6);
                    MessageBus.Send(frame % 2 == 0 ? BossComponent.BossAppearedMessage : BossComponent.BossDefeatedMessage, boss, boss);
                    health.CheckHealth_RPC();
                    rig.Step();
                }
            },
            "A hundred frames of requirements");
        // These two checks guard against an empty success: requirements that never fired would
        // allocate nothing either.
        Assert.Contains("enemies false", rig.Fired);
        Assert.Contains("respawn false", rig.Fired);
    }

    private static PropShell Boss(uint propId) => Prop(propId, 50, build: o => o.AddComponent<BossComponent>());

    /// <summary>
    /// Death is called on the health component directly, so the tests do not depend on how damage
    /// is worked out.
    /// </summary>
    private static void Kill(PropShell prop) => Health(prop).DoDied_RPC(0, 0, Vector3.Zero, Vector3.Zero, Fatality.None, DeathReason.ZeroHealth);

    private static void Bodiless(int entityId)
    {
        var sync = new EntityClientSync();
        sync.state.eid = (ulong)entityId;
        // No prop is built under this avatar ID, which leaves the shell without a body.
        sync.state.avatarID = (ulong)(1000 + entityId);
        NetObjManager.BuildPlayerShell(sync);
    }
}
