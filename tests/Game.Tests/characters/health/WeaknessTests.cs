/*
 * Drives a hosted boss by feeding it the prop commands a client would receive, then checks its
 * health, weakness pool, activation count, combat ids and logged errors. Boss spawns prop 20 and
 * hands back the very WeaknessSetting it added, so tests read live state from it, while Recovery
 * and Activation lay out command 36 payloads byte by byte. What the owner sends is read from
 * NetObjHost.Queued, and a recovery reaches the pool once the rig echoes it. The rig must exist
 * before a prop is built, and a player count must be set before the spawn that uses it.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine.Characters;
using Engine.Logging;
using Engine.Messaging;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.NetObjects;
using static Quillfrost.Tests.Characters.HealthRig;

namespace Quillfrost.Tests.Characters;

/// <summary>
/// Boss weaknesses: the drain and activation on every client from tagged limb hits, the owner's recovery through
/// command 36 sub-code 3, the set chosen by player count, and what the weakness commands refuse from the wire.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class WeaknessTests
{
    [Fact]
    public void ATaggedHitEmptyingThePoolActivatesTheBossTakesTheDamageAndThePoolRefillsThenTheOwnerRecoversUpToTheCap()
    {
        using var rig = Create();
        var (boss, weakness, combat) = Boss(animationEventID: CombatMessageIds.MSG_DEFENDER_EYE_STUN);
        var health = Health(boss);

        // The hit of 25 is larger than the pool of 10. The excess is not carried over: the pool
        // comes back at a full 10, while the whole 25 still counts as ordinary damage.
        Receive(boss, PROP_COMMAND.PROP_LIMB_HIT, LimbHit(0, 25, "Eye", DRCTAG.DRCTAG_EYE));

        Assert.Equal(1, weakness.activatedCount);
        Assert.Equal((10, 10), (weakness.currentHealth, weakness.currentMaxWeaknessHealth));
        // The activation takes 1000 and the hit its own 25, which leaves 3975.
        Assert.Equal(5000 - 1000 - 25, health.CurHealth);
        Assert.Equal([CombatMessageIds.MSG_DEFENDER_EYE_STUN], combat);
        Assert.Equal(20f, weakness.nextActivateTimeSec);

        // Drained by a smaller hit, the pool is refilled by the owner about a second later, never past its cap.
        Receive(boss, PROP_COMMAND.PROP_LIMB_HIT, LimbHit(0, 4, "Eye", DRCTAG.DRCTAG_EYE));
        Assert.Equal(6, weakness.currentHealth);
        // The registry's late step runs the owner's recovery each frame; this host has no network pump, so the test does.
        Assert.True(rig.Net.Host.StepUntil(() =>
        {
            // The condition doubles as the per-frame work: StepUntil evaluates it each frame, so
            // the owner's recovery runs until it queues a command. The limit of 120 frames is two
            // seconds at 1/60 s, enough for a recovery due after about one.
            weakness.Update_NET(boss, 0);
            return NetObjHost.Queued.Count > 0;
        }, 120));
        var recovery = Assert.Single(NetObjHost.Queued).command.meta.AsSpan().ToArray();
        Assert.Equal(WeaknessSetting.RecoverPayloadSize, recovery.Length);
        // Byte 0 is the sub-code, bytes 1 to 4 the little-endian amount and byte 5 the weakness
        // index. The amount of 200 far exceeds the 4 that are missing, so the 10 checked after the
        // echo shows the cap at work, not an exact refill.
        Assert.Equal((3, 200, 0), (recovery[0], BinaryPrimitives.ReadInt32LittleEndian(recovery.AsSpan(1)), recovery[5]));
        rig.Echo();
        Assert.Equal(10, weakness.currentHealth);
    }

    /// <summary>
    /// The pool drains by the raw hit and health by the multiplied one: with a multiplier of 2, a
    /// hit of 9 takes 9 from the pool and 18 from the boss.
    /// </summary>
    [Fact]
    public void AHitLeavingOneDoesNotActivateAndAfterThreeActivationsATaggedHitNeitherDrainsNorActivatesButIsMultiplied()
    {
        using var rig = Create();
        var (boss, weakness, _) = Boss(dmgMul: 2f);
        var health = Health(boss);
        var damage = new List<int>();
        health.TookDamageEvent_RPC.AddListener((_, d) => damage.Add(d));

        Receive(boss, PROP_COMMAND.PROP_LIMB_HIT, LimbHit(0, 9, "Eye", DRCTAG.DRCTAG_EYE));
        Assert.Equal((1, 0), (weakness.currentHealth, weakness.activatedCount));
        // The first hit meets a pool of 1, the next two a full pool of 10 that they bring exactly
        // to zero, so both overshooting and just reaching zero activate.
        for (int i = 1; i <= 3; i++)
        {
            Receive(boss, PROP_COMMAND.PROP_LIMB_HIT, LimbHit(0, 10, "Eye", DRCTAG.DRCTAG_EYE));
            Assert.Equal(i, weakness.activatedCount);
        }

        // Read after the third activation, so that the difference below holds only the last hit
        // and none of the activation damage.
        int before = health.CurHealth;
        Receive(boss, PROP_COMMAND.PROP_LIMB_HIT, LimbHit(0, 10, "Eye", DRCTAG.DRCTAG_EYE));

        Assert.Equal((3, 10), (weakness.activatedCount, weakness.currentHealth));
        Assert.Equal(before - 20, health.CurHealth);
        // One entry for each of the five hits, already multiplied. The damage taken by the three
        // activations does not show up in this event.
        Assert.Equal([18, 20, 20, 20, 20], damage);
    }

    /// <summary>
    /// The boss has 1000 health, just what an activation takes, so it stands at zero before the
    /// hit's own 25 is applied. Death must still be raised once, after the weakness animation, and
    /// credited to player 7 from the hit.
    /// </summary>
    [Fact]
    public void AnActivationThatBringsTheBossToZeroLeavesTheKillToTheHitThatCausedIt()
    {
        using var rig = Create();
        var (boss, weakness, combat) = Boss(animationEventID: 1150, bossHealth: 1000);
        var killer = new List<uint>();
        Health(boss).OnDeathEventKiller_RPC.AddListener(killer.Add);

        Receive(boss, PROP_COMMAND.PROP_LIMB_HIT, LimbHit(7, 25, "Eye", DRCTAG.DRCTAG_EYE));

        Assert.Equal([1150, CombatMessageIds.MSG_DEFENDER_KILLED], combat);
        Assert.True(Health(boss).Died);
        Assert.Equal([7u], killer);
    }

    [Fact]
    public void TheSetIsChosenByPlayerCountAtSpawnAndScaledByTheDifficulty()
    {
        using var rig = Create();
        var players = new CountedGame { Players = 3 };
        GameRunTime.Instance!.SetGameDataProvider(players);
        var boss = Prop(20, 100, build: o =>
        {
            // With three players the requirement of 4 is out of reach and 2 beats 0. Two sets ask
            // for 2, which makes the order of the components the tie-breaker.
            foreach (int requirement in new[] { 0, 2, 4, 2 })
            {
                var set = o.AddComponent<Weakness>();
                set.playerCountRequirement = requirement;
                set.weaknesses.Add(new WeaknessSetting { weaknessHealth = 10 + requirement });
            }
        });

        Assert.Equal(12, Health(boss).GetWeaknessByIndex(0)!.currentMaxWeaknessHealth);
        var sets = new List<Weakness>();
        boss.SceneObject.GetComponents(sets);
        // Both sets that require 2 have a pool of 12, so the number above cannot tell them apart;
        // comparing the list instance proves that the first one won.
        Assert.Same(sets[1].weaknesses, Health(boss).CurrentWeaknessSettings);
        Assert.Null(Health(boss).GetWeaknessByIndex(1));
        Assert.Null(Health(boss).FindWeaknessByTag((byte)DRCTAG.DRCTAG_HEAD, out int index));
        Assert.Equal(-1, index);
    }

    [Fact]
    public void ShortWeaknessAndDeathPayloadsAreRefusedAndLoggedWithThePropIdAndWireNumbersThatWouldHealOrOverflowChangeNothing()
    {
        using var rig = Create();
        var (boss, weakness, _) = Boss();
        var health = Health(boss);
        // Leaves the pool at 6 of 10, so that a wrongly accepted recovery or drain would show in
        // either direction.
        Receive(boss, PROP_COMMAND.PROP_LIMB_HIT, LimbHit(0, 4, "Eye", DRCTAG.DRCTAG_EYE));
        Assert.Equal(6, weakness.currentHealth);
        using var log = Log.Capture();

        Receive(boss, PROP_COMMAND.PROP_DODIE, new byte[PropShell.DeathPayloadSize - 1]);
        // Five bytes hold the sub-code and the amount but lack the index at byte 5.
        Receive(boss, PROP_COMMAND.PROP_LOCAL_CUSTOM, [3, 200, 0, 0, 0]);
        Receive(boss, PROP_COMMAND.PROP_LOCAL_CUSTOM, Recovery(-50, 0));
        // Index 255 points past the boss's only weakness.
        Receive(boss, PROP_COMMAND.PROP_LOCAL_CUSTOM, Recovery(200, 255));
        // Subtracting a damage of -50 would raise the pool from 6 to 56.
        Receive(boss, PROP_COMMAND.PROP_LOCAL_CUSTOM, Activation(-50, 0));

        Assert.False(health.Died);
        Assert.Equal((6, 0), (weakness.currentHealth, weakness.activatedCount));
        var errors = log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
        // Only the two short payloads log an error; the three of full length with bad numbers are
        // dropped without one.
        Assert.Equal(2, errors.Length);
        Assert.StartsWith("cmd - 18 error", errors[0], StringComparison.Ordinal);
        Assert.StartsWith("cmd - 36 error", errors[1], StringComparison.Ordinal);
        Assert.All(errors, e => Assert.EndsWith(" pid 20", e, StringComparison.Ordinal));

        // A well-formed activation request drains and activates like a tagged hit; the boss stays alive at 0 until hit.
        Receive(boss, PROP_COMMAND.PROP_LOCAL_CUSTOM, Activation(6, 0));
        Assert.Equal(1, weakness.activatedCount);
    }

    [Fact]
    public void TheOwnersActivationRequestWaitsForTheDelayAfterTheLastActivation()
    {
        using var rig = Create();
        var (boss, weakness, _) = Boss();
        Clock = 5f;
        // An activation at 5 s blocks requests until 25 s, so the one made at 5 s queues nothing
        // and the one at 25.5 s goes out.
        weakness.Activated_RPC(5f, Vector3.Zero, Vector3.UnitY);

        weakness.TryActivateWeakness_NET(30, boss, 0, Vector3.One, Vector3.UnitY);
        Assert.Empty(NetObjHost.Queued);

        Clock = 25.5f;
        weakness.TryActivateWeakness_NET(30, boss, 0, Vector3.One, Vector3.UnitY);
        var payload = Assert.Single(NetObjHost.Queued).command.meta.AsSpan().ToArray();
        Assert.Equal(WeaknessSetting.ActivatePayloadSize, payload.Length);
        // After the index at byte 5 come two vectors of 12 bytes, at 6 and 18. Offset 6 is
        // therefore the X of the hit point, and 22 the Y of the second vector, 1 for UnitY.
        Assert.Equal((4, 30, 0, 1f, 1f), (payload[0], BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(1)), payload[5], BitConverter.ToSingle(payload, 6), BitConverter.ToSingle(payload, 22)));
    }

    /// <summary>A hosted boss of 5,000 (or the given health) with one eye weakness of the defaults and a motion controller; the combat ids it receives.</summary>
    private static (PropShell Boss, WeaknessSetting Weakness, List<int> Combat) Boss(int animationEventID = 0, float dmgMul = 1f, int bossHealth = 5000)
    {
        var weakness = new WeaknessSetting { animationEventID = animationEventID, dmgMul = dmgMul };
        MotionController? controller = null;
        var boss = Prop(20, bossHealth, build: o =>
        {
            NetObjHost.Child(o, "Eye").AddComponent<ScriptedLimb>().enabledShare = false;
            o.AddComponent<Weakness>().weaknesses.Add(weakness);
            controller = o.AddComponent<MotionController>();
        });
        var combat = new List<int>();
        // The message key belongs to the controller, which exists only once the prop is built, so
        // combat messages sent during the spawn are not recorded.
        MessageBus.Subscribe(controller!.MessageKey, m =>
        {
            if (m is CombatMessage c)
            {
                combat.Add(c.Id);
            }
        });
        return (boss, weakness, combat);
    }

    private static byte[] Recovery(int amount, byte index)
    {
        var payload = new byte[WeaknessSetting.RecoverPayloadSize];
        payload[0] = 3;
        BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(1), amount);
        payload[5] = index;
        return payload;
    }

    private static byte[] Activation(int damage, byte index)
    {
        // The bytes after the index stay zero, which gives a zero hit point and a zero second
        // vector.
        var payload = new byte[WeaknessSetting.ActivatePayloadSize];
        payload[0] = 4;
        BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(1), damage);
        payload[5] = index;
        return payload;
    }
}

/// <summary>The game-state data with a player count the test sets.</summary>
internal sealed class CountedGame : IGameManager
{
    /// <summary>
    /// Read at each call, but the weakness set is picked at spawn, so a later change does not swap
    /// the set of a boss already built.
    /// </summary>
    public int Players { get; set; } = 1;

    public bool CanRegisterPreplacedProp => false;

    public bool GameStarted => true;

    public bool WaitingToStart => false;

    public int GetPlayerCountForDifficulty() => Players;

    public float TimeSinceGameStart() => TimeTracker.timeSinceGameStart;

    public float TimeLineSyncMultiplier(float time) => 1f;

    public float GameDeltaTime() => TimeTracker.deltaTime;

    public int GetLocalPlayerStartingSlot() => -1;
}
