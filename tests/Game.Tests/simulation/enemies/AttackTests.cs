/*
 * Drives the attack systems over hand-stepped time and checks what they leave on the entities. An
 * attacker in range gets `IsAttacking`; once its time has passed it also gets a `DoAttack` request
 * and `NeedNextAttackTime`. In the next frame the registered callback is called, the request is
 * dropped and the next time is computed. `Data` builds the settings, `Attacker` and
 * `RangeAttacker` build the entities, and `ManualFrames` steps the world. Attack data belongs to
 * the test and has to outlive the stepping.
 */
using System.Numerics;
using Engine.Entities.Collections;
using Engine.Entities.Core;
using Engine.Logging;
using Quillfrost.Core;
using Quillfrost.Simulation;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.Simulation.EnemyRig;

namespace Quillfrost.Tests.Simulation;

/// <summary>The attack decisions, the callbacks they lead to, and the next attack and dodge times.</summary>
[Collection(CoreStatics.Name)]
public class AttackTests
{
    /// <summary>Cases: the ranges of the settings in order, the target's distance, now and the attack time; then whether it is attacking and the attack started (−1 for none).</summary>
    public static TheoryData<string, float[], float, double, float, bool, int> DecisionCases => new()
    {
        { "a target exactly at the range is out", [3f], 3f, 2.0, 1f, false, -1 },
        { "of two settings in range the first in order wins, not the shorter", [10f, 5f], 3f, 2.0, 1f, true, 0 },
        { "the first that reaches is started", [2f, 10f], 3f, 2.0, 1f, true, 1 },
        { "in range but not yet due: attacking only", [5f], 3f, 2.0, 4f, true, -1 },
        { "due only strictly after the attack time", [5f], 3f, 2.0, 2f, true, -1 },
    };

    [Theory]
    [MemberData(nameof(DecisionCases))]
    public void AnAttackerAttacksWithTheFirstSettingThatReachesOnceItsTimeHasPassed(string why, float[] ranges, float distance, double now, float nextAttackTime, bool attacking, int started)
    {
        // Declared before the host and so disposed after it, because the attacker in the host's
        // world is given this data. The delay of 1 plays no part here, as the test stops at the
        // decision.
        using var data = Data(ranges.Select(r => (r, 1f)).ToArray());
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var attacker = Attacker(m, data, distance, nextAttackTime);

        // Starts a sixtieth of a second early so that the single step runs at `now`. The case with
        // both times at 2 depends on this: a slightly later clock would make the attack due.
        new ManualFrames(host.World, now - (1.0 / 60)).Step();

        Assert.True(attacking == m.HasComponent<IsAttacking>(attacker), why);
        // A missing request reads as -1, which keeps it apart from a request for setting 0.
        Assert.Equal(started, m.TryGetComponent<DoAttack>(attacker, out var request) ? request.attackId : -1);
        // The tag that asks for a new attack time goes with a started attack, not with merely
        // being in range.
        Assert.Equal(started >= 0, m.HasComponent<NeedNextAttackTime>(attacker));
    }

    [Fact]
    public void AnEmptyTargetBufferLeavesIsAttackingAsItWas()
    {
        using var data = Data((5f, 1f));
        using var host = SimulationHost.Create();
        var m = host.Manager;
        // Both attackers are in range (3 of 5) and due (time 0), so with a target left in their
        // buffers both would attack.
        var was = Attacker(m, data, 3f, 0f);
        var wasNot = Attacker(m, data, 3f, 0f);
        m.AddComponent<IsAttacking>(was);
        m.GetBuffer<HasTarget>(was).Clear();
        m.GetBuffer<HasTarget>(wasNot).Clear();

        new ManualFrames(host.World).Step();

        Assert.True(m.HasComponent<IsAttacking>(was));
        Assert.False(m.HasComponent<IsAttacking>(wasNot));
        Assert.False(m.HasComponent<DoAttack>(was) || m.HasComponent<DoAttack>(wasNot));
    }

    [Fact]
    public void AMeleeAttackIsCalledBackTheFrameAfterItsDecisionAndTheNextOneFollowsItsDelay()
    {
        // The target at 3 is inside both ranges, so the first setting wins and its delay of 1
        // counts. Using the second setting would show up as attack 1 and as steps of 3 seconds.
        using var data = Data((5f, 1f), (10f, 3f));
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var attacker = Attacker(m, data, 3f, 0f, targetPropId: 12);
        var calls = new List<(double Time, uint Target, int Attack)>();
        var frames = new ManualFrames(host.World);
        Assert.True(host.World.GetExistingSystem<AttackCallBackSystem>()!.AddCallback(attacker, (e, target, attack) =>
        {
            Assert.Equal(attacker, e);
            calls.Add((frames.Now, target, attack));
        }));

        // Frame N decides, frame N + 1 calls back and drops the request.
        frames.Step();
        Assert.True(m.HasComponent<DoAttack>(attacker));
        Assert.Empty(calls);
        frames.Step();
        Assert.Equal([(frames.Now, 12u, 0)], calls);
        Assert.False(m.HasComponent<DoAttack>(attacker));
        Assert.False(m.HasComponent<NeedNextAttackTime>(attacker));
        // Counted from the previous attack time, 0 + 1, and not from the clock, which has already
        // moved past 0; hence the exact comparison.
        Assert.Equal(1f, m.GetComponent<AttackTime>(attacker).NextAttackTime);

        // Not once only: again after the started attack's delay, each time counted from the last attack time.
        frames.Run(3.1);
        Assert.Equal(4, calls.Count);
        // The calls after the first are due at 1, 2 and 3 seconds. They come slightly late, since
        // the decision waits for a frame strictly after the due time and the callback for the
        // frame after that; 0.05 s leaves room for three frames of a sixtieth.
        Assert.All(calls.Skip(1).Select((c, i) => c.Time - (i + 1)), late => Assert.InRange(late, 0.0, 0.05));
        Assert.Equal(4f, m.GetComponent<AttackTime>(attacker).NextAttackTime);
    }

    [Fact]
    public void ARangeAttackerWhoseTimeLiesDelaysInThePastAttacksAtEachChanceOneDelayLaterEachTime()
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var attacker = RangeAttacker(m, attackDelay: 1f, nextAttackTime: 7f);
        var times = new List<float>();
        // Reads the stored time from inside the callback, so the recorded values also show that
        // the callback runs before the next time is written.
        host.World.GetExistingSystem<RangeAttackCallBackSystem>()!.AddCallback(attacker, (e, target) => times.Add(m.GetComponent<AttackTime>(e).NextAttackTime));
        var frames = new ManualFrames(host.World, start: 10.0);

        // Half a second is enough for four attacks, because each adds just the delay to the old
        // time instead of restarting from the clock: 7, 8, 9, 10. The next time, 11, lies beyond
        // the end of the run at about 10.5, so the series stops there.
        frames.Run(0.5);

        // Called back with the time before the next one is computed: 7, 8, 9, then 10 once now passed it.
        Assert.Equal([7f, 8f, 9f, 10f], times);
        Assert.Equal(11f, m.GetComponent<AttackTime>(attacker).NextAttackTime);
    }

    public static TheoryData<string, bool> RandomDelayCases => new()
    {
        { "attack", true },
        { "dodge", false },
    };

    /// <summary>
    /// Equal bounds leave one possible value whatever the generator draws. Attack: 2 + 1 + 0.25 =
    /// 3.25. A dodge has no base delay: 2 + 0.25 = 2.25. A float holds these values exactly, so
    /// they can be compared with `==`.
    /// </summary>
    [Theory]
    [MemberData(nameof(RandomDelayCases))]
    public void ARandomDelayWhoseBoundsAreEqualAddsExactlyThatDelay(string what, bool attack)
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        RandomKeeper.globalRandom = new XorShiftRandom(12345);
        Entity entity;
        if (attack)
        {
            entity = RangeAttacker(m, attackDelay: 1f, nextAttackTime: 2f);
            m.AddComponent(entity, new RandomAttackTime { minDelay = 0.25f, maxDelay = 0.25f });
            // Set by hand, so that the next time is computed without an attack. The attack time of
            // 2 is still ahead of the clock, so the step starts no attack of its own.
            m.AddComponent<NeedNextAttackTime>(entity);
        }
        else
        {
            entity = m.CreateEntity();
            m.AddComponent(entity, new DodgeTime { NextDodgeTime = 2f });
            m.AddComponent(entity, new RandomDodge { minDelay = 0.25f, maxDelay = 0.25f });
            m.AddComponent<NeedNextDodgeTime>(entity);
        }

        new ManualFrames(host.World).Step();

        float next = attack ? m.GetComponent<AttackTime>(entity).NextAttackTime : m.GetComponent<DodgeTime>(entity).NextDodgeTime;
        Assert.True((attack ? 3.25f : 2.25f) == next, $"{what}: {next}");
        Assert.False(m.HasComponent<NeedNextAttackTime>(entity) || m.HasComponent<NeedNextDodgeTime>(entity));
    }

    [Fact]
    public void ASecondCallbackIsRefusedAndADestroyedEntitysCallbackNeverRunsForTheEntityThatReusesItsIndex()
    {
        using var data = Data((5f, 1f));
        using var host = SimulationHost.Create();
        using var log = Log.Capture();
        var m = host.Manager;
        var callbacks = host.World.GetExistingSystem<AttackCallBackSystem>()!;
        var calls = new List<string>();
        var first = Attacker(m, data, 3f, 0f);
        Assert.True(callbacks.AddCallback(first, (_, _, _) => calls.Add("first")));
        Assert.False(callbacks.AddCallback(first, (_, _, _) => calls.Add("second")));
        Assert.True(log.Contains(LogLevel.Warning, "already has a callback"));

        // The prop goes without removing its callback; its pooled copy comes back on the same index.
        m.DestroyEntity(first);
        var stranger = Attacker(m, data, 3f, 0f);
        // The premise of what follows: without a reused index, a silent callback would prove
        // nothing about mistaken identity.
        Assert.Equal(first.Index, stranger.Index);
        var frames = new ManualFrames(host.World);
        frames.Step();
        frames.Step();
        // Two frames cover the newcomer's decision and its call, yet nothing ran: the entry
        // belongs to the destroyed entity, not to its index.
        Assert.Empty(calls);

        // The new entity registers without a clash, and the stale entry is dropped on the way.
        Assert.True(callbacks.AddCallback(stranger, (_, _, _) => calls.Add("stranger")));
        Assert.Equal(1, callbacks.CallbackCount);
        // The newcomer spent its first attack, due at 0, in the two frames above, before it had a
        // callback. Its next is due at 1, and a run of 1.1 seconds covers that one but not the one
        // at 2, hence a single call.
        frames.Run(1.1);
        Assert.Equal(["stranger"], calls);
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndTheOthersStillRun()
    {
        using var data = Data((5f, 1f));
        using var host = SimulationHost.Create();
        using var log = Log.Capture();
        var m = host.Manager;
        var callbacks = host.World.GetExistingSystem<AttackCallBackSystem>()!;
        var a = Attacker(m, data, 3f, 0f);
        var b = Attacker(m, data, 3f, 0f);
        var ran = new List<Entity>();
        callbacks.AddCallback(a, (_, _, _) => throw new InvalidOperationException("broken attack"));
        callbacks.AddCallback(b, (e, _, _) => ran.Add(e));

        var frames = new ManualFrames(host.World);
        frames.Step();
        frames.Step();

        Assert.Equal([b], ran);
        Assert.True(log.Contains(LogLevel.Exception, "broken attack"));
        // The request of the failed callback is dropped too, so the failure does not leave it
        // pending for another frame.
        Assert.False(m.HasComponent<DoAttack>(a) || m.HasComponent<DoAttack>(b));
    }

    /// <summary>Attack data for settings of (range, delay), disposed with the test.</summary>
    private static AttackData Data(params (float Range, float Delay)[] settings) =>
        new(new JobAIAttackData(settings.Select(s => new AttackSettings { aiData = new AIAttackData { maxAttackRange = s.Range, attackDelay = s.Delay } }).ToList(), Allocator.Persistent));

    /// <summary>
    /// Puts a hosted attacker at the origin and its target on the X axis, so `distance` is exactly
    /// what the ranges are compared with. Disposing `data` remains the caller's task, after the
    /// last step.
    /// </summary>
    private static Entity Attacker(EntityManager m, AttackData data, float distance, float nextAttackTime, uint targetPropId = 99)
    {
        var entity = Hosted(m, Vector3.Zero, target: new Vector3(distance, 0, 0), targetPropId);
        m.AddComponent(entity, new Attacker { attackData = data.Value });
        m.AddComponent(entity, new AttackTime { NextAttackTime = nextAttackTime });
        return entity;
    }

    /// <summary>
    /// The delay is stored in the component itself, so these tests have no attack data to dispose.
    /// The target stands 1 unit away.
    /// </summary>
    private static Entity RangeAttacker(EntityManager m, float attackDelay, float nextAttackTime)
    {
        var entity = Hosted(m, Vector3.Zero, target: new Vector3(1, 0, 0));
        m.AddComponent(entity, new RangeAttacker { attackDelay = attackDelay });
        m.AddComponent(entity, new AttackTime { NextAttackTime = nextAttackTime });
        return entity;
    }

    /// <summary>
    /// Ties the persistently allocated settings to a `using` in the test: disposing the wrapper
    /// disposes the settings.
    /// </summary>
    private sealed class AttackData(JobAIAttackData value) : IDisposable
    {
        public JobAIAttackData Value { get; } = value;

        public void Dispose() => Value.Dispose();
    }
}
