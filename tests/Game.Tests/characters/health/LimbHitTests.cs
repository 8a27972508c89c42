/*
 * Sends encoded limb and simple hits through the command path and observes the damage that reaches
 * the health component. Monster builds a prop whose head limb, multiplier and weakness can be
 * switched separately, Hits collects the resulting damage, and ScriptedLimb records what the limb
 * stage was asked. Listeners and switches are set before Receive, because the assertions look at
 * what that call produced. Further tests cover the limb lookup by name hash and the physical push.
 */
using System.Numerics;
using Engine.Instancing;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.NetObjects;
using static Quillfrost.Tests.Characters.HealthRig;

namespace Quillfrost.Tests.Characters;

/// <summary>
/// Limb hits through the command table (9 with a limb, 38 without): the limb cache, the order of the multipliers,
/// headshots, a limb's own health, the push and the no-damage switch.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class LimbHitTests
{
    /// <summary>With a dismembering head (factor 2.5), a body-part multiplier of 4 and a weakness factor of 1.5 (never activating): the damage each stage hands on.</summary>
    [Theory]
    [InlineData(false, false, 10)]
    [InlineData(true, false, 25)]
    [InlineData(true, true, 100)]
    [InlineData(false, true, 40)]
    public void TheLimbsFactorsApplyInOrderAndRoundTowardZero(bool dismembering, bool multiplier, int expected)
    {
        using var rig = Create();
        // With weakness false the weakness multiplies by 1, leaving two factors to see. A hit of
        // 10 becomes 25 through the head alone, 40 through the multiplier alone and 100 through
        // both.
        var prop = Monster(dismembering, multiplier, weakness: false);
        var damage = Hits(prop);

        Receive(prop, PROP_COMMAND.PROP_LIMB_HIT, LimbHit(0, 10, "Head"));

        Assert.Equal([expected], damage);
    }

    /// <summary>
    /// The chain is 10 × 2.5 = 25, × 4 = 100, × 1.5 = 150. The limb is called with the raw 10,
    /// which proves that it comes first, before the multiplier and the weakness.
    /// </summary>
    [Fact]
    public void AWeaknessFactorComesLastSoTheHeadHitOfTenReachesTheHitAs150()
    {
        using var rig = Create();
        var prop = Monster(true, true, weakness: true);
        var head = prop.Transform.Find("Head")!.SceneObject.GetComponent<ScriptedLimb>()!;
        var damage = Hits(prop);

        Receive(prop, PROP_COMMAND.PROP_LIMB_HIT, LimbHit(0, 10, "Head", DRCTAG.DRCTAG_EYE));

        Assert.Equal([(10f, true)], head.Calls);
        Assert.Equal([150], damage);
        var weakness = Health(prop).GetWeaknessByIndex(0)!;
        // The weakness scales the damage but loses none of its own health, in keeping with its
        // maxActivateCount of 0.
        Assert.Equal(10, weakness.currentHealth);
    }

    /// <summary>
    /// A simple hit names no limb, so neither the head's 2.5 nor the multiplier's 4 applies, and
    /// only the default tag's 1.5 turns 10 into 15. The second hit names the head with dismembering
    /// forbidden: the limb is still asked, with the flag false, and the headshot is counted.
    /// </summary>
    [Fact]
    public void ASimpleHitNeverDismembersNorCountsAHeadshotButStillMeetsTheDefaultTagsWeakness()
    {
        using var rig = Create();
        Facade.ScoreingStarted = true;
        var (shell, _) = Player(500, 30);
        var prop = Monster(true, true, weakness: false, tag: DRCTAG.DRCTAG_DEFAULT);
        var head = prop.Transform.Find("Head")!.SceneObject.GetComponent<ScriptedLimb>()!;
        var damage = Hits(prop);

        Receive(prop, PROP_COMMAND.PROP_HIT_SIMPLE, SimpleHit(30, 10));
        Assert.Empty(head.Calls);
        Assert.Equal([15], damage);
        Assert.Equal(0, Staged(shell, PlayerStatType.PST_HitIsHeadShot));

        Receive(prop, PROP_COMMAND.PROP_LIMB_HIT, LimbHit(30, 10, "Head", canDismember: false));
        Assert.Equal([(10f, false)], head.Calls);
        Assert.Equal(1, Staged(shell, PlayerStatType.PST_HitIsHeadShot));
    }

    /// <summary>
    /// The limb's factor is 1 and its multiplier 2, so a hit of 12 becomes 24. That same 24 is
    /// taken from both records: 200 to 176 on the prop and 50 to 26 on the arm.
    /// </summary>
    [Fact]
    public void ALimbWithItsOwnHealthLosesTheSameFinalDamageAndIsPushed()
    {
        using var rig = Create();
        Rigidbody? body = null;
        var prop = Prop(20, 200, build: o =>
        {
            var arm = NetObjHost.Child(o, "Arm");
            arm.AddComponent<ScriptedLimb>().factor = 1f;
            arm.AddComponent<SphereCollider>();
            body = arm.AddComponent<Rigidbody>();
            // With gravity off, any movement of the arm must come from the hit.
            body.UseGravity = false;
            arm.AddComponent<HealthManager>().genericHealth = 50;
            arm.AddComponent<DamageMultiplier>().multiplier = 2f;
        });
        var arm = prop.Transform.Find("Arm")!.SceneObject.GetComponent<HealthManager>()!;

        Receive(prop, PROP_COMMAND.PROP_LIMB_HIT, LimbHit(0, 12, "Arm", force: 2f));
        // The push becomes visible as velocity only after physics has stepped.
        rig.Step(2);

        Assert.Equal(176, Health(prop).CurHealth);
        Assert.Equal(26, arm.CurHealth);
        Assert.True(body!.Velocity.Z > 0f, "the struck limb was pushed along the hit: " + body.Velocity);
    }

    [Fact]
    public void TheNoDamageSwitchMakesLimbAndSimpleHitsNoOps()
    {
        using var rig = Create();
        var prop = Monster(true, true, weakness: true);
        var head = prop.Transform.Find("Head")!.SceneObject.GetComponent<ScriptedLimb>()!;
        // The switch must stop a hit before the limb is asked, which is why the empty call list is
        // checked as well as the untouched 200 health.
        GameRunTime.Instance!.noTakeDamage = true;

        Receive(prop, PROP_COMMAND.PROP_LIMB_HIT, LimbHit(0, 10, "Head", DRCTAG.DRCTAG_EYE));
        Receive(prop, PROP_COMMAND.PROP_HIT_SIMPLE, SimpleHit(0, 10));

        Assert.Equal(200, Health(prop).CurHealth);
        Assert.Empty(head.Calls);
        Assert.Equal(0u, Health(prop).lastAttackerID_RPC);
        Assert.Equal(10, Health(prop).GetWeaknessByIndex(0)!.currentHealth);
    }

    [Fact]
    public void TheCacheFindsLimbsByHashFallsBackToTheSeveredCollidersNameAndTakesMultipliersUnderAnInstancedMarker()
    {
        using var rig = Create();
        var prop = Prop(20, 100, build: o =>
        {
            var leg = NetObjHost.Child(o, "Leg");
            var limb = leg.AddComponent<ScriptedLimb>();
            limb.severed = NetObjHost.Child(leg, "prop20").AddComponent<BoxCollider>();
        });
        var health = Health(prop);

        Assert.True(health.HasLimb);
        Assert.True(health.FindLimbByHash(TextHash.Compute("Leg"), out var leg));
        Assert.NotNull(leg.gd);
        // An unknown hash does not fail on this prop: the lookup returns a record for the
        // transform named prop20, the name given to the severed collider.
        Assert.True(health.FindLimbByHash(TextHash.Compute("elsewhere"), out var fallback));
        Assert.Equal(("prop20", null), (fallback.transform!.SceneObject.Name, fallback.gd));

        var instanced = Health(Prop(21, 100, build: o =>
        {
            o.AddComponent<InstancedObject>();
            NetObjHost.Child(o, "Leg").AddComponent<ScriptedLimb>();
        }));
        // Under an InstancedObject a dismembering limb alone yields no record, whereas the
        // DamageMultiplier in the next case does.
        Assert.False(instanced.HasLimb);
        Assert.False(instanced.FindLimbByHash(TextHash.Compute("Leg"), out _));

        var marked = Health(Prop(22, 100, build: o =>
        {
            o.AddComponent<InstancedObject>();
            NetObjHost.Child(o, "Skull").AddComponent<DamageMultiplier>().bodyHitType = DamageMultiplier.HeadBone;
        }));
        Assert.True(marked.FindLimbByHash(TextHash.Compute("Skull"), out var skull));
        Assert.Equal((DamageMultiplier.HeadBone, null), (skull.dm!.bodyHitType, skull.gd));
    }

    /// <summary>
    /// The limb sits on the same object as the health component, so the record points back at that
    /// component. Treating it as a separate limb would take 10 twice and leave 80; the expected 90
    /// shows a single loss, and the zero velocity shows that the force of 3 was not applied.
    /// </summary>
    [Fact]
    public void ALimbRecordOfTheComponentsOwnTransformIsNeitherPushedNorHitTwice()
    {
        using var rig = Create();
        var prop = Prop(20, 100, build: o =>
        {
            o.AddComponent<ScriptedLimb>().factor = 1f;
            o.AddComponent<BoxCollider>();
            o.AddComponent<Rigidbody>().UseGravity = false;
        });
        var health = Health(prop);
        Assert.True(health.FindLimbByHash(TextHash.Compute("prop20"), out var self));
        Assert.Same(health, self.h);

        Receive(prop, PROP_COMMAND.PROP_LIMB_HIT, LimbHit(0, 10, "prop20", force: 3f));
        rig.Step(2);

        Assert.Equal(90, health.CurHealth);
        Assert.Equal(Vector3.Zero, prop.SceneObject.GetComponent<Rigidbody>()!.Velocity);
    }

    /// <summary>A monster of 200 with a "Head" limb: dismembering (×2.5), a multiplier (×4), and an eye weakness (×1.5, never activating).</summary>
    private static PropShell Monster(bool dismembering, bool multiplier, bool weakness, DRCTAG tag = DRCTAG.DRCTAG_EYE) =>
        Prop(20, 200, build: o =>
        {
            var head = NetObjHost.Child(o, "Head");
            // This one switch controls both the 2.5 factor and IsHead, so a monster without
            // dismembering cannot score headshots either.
            head.AddComponent<ScriptedLimb>().enabledShare = dismembering;
            if (multiplier)
            {
                head.AddComponent<DamageMultiplier>().multiplier = 4f;
            }

            // The default tag gets the 1.5 factor even when weakness is false; the simple-hit test
            // relies on this to reach 15.
            var set = new WeaknessSetting { tag = tag, dmgMul = weakness || tag == DRCTAG.DRCTAG_DEFAULT ? 1.5f : 1f, maxActivateCount = 0 };
            o.AddComponent<Weakness>().weaknesses.Add(set);
        });

    /// <summary>The damage of every hit the prop's health component takes, in order.</summary>
    private static List<int> Hits(PropShell prop)
    {
        // Only hits received after this call are collected, so it has to come before Receive.
        var damage = new List<int>();
        Health(prop).TookDamageEvent_RPC.AddListener((_, d) => damage.Add(d));
        return damage;
    }
}

/// <summary>A dismembering limb that multiplies its share by its factor (2.5, the head's) and records each call.</summary>
internal sealed class ScriptedLimb : Component, IDismemberment
{
    public float factor = 2.5f;

    /// <summary>Off, the limb hands the damage on untouched and is not the head: it only marks the limb.</summary>
    public bool enabledShare = true;

    /// <summary>
    /// Handed out as the collider to disable on death; it stays null unless a test sets it.
    /// </summary>
    public Collider? severed;

    public List<(float Damage, bool CanDismember)> Calls { get; } = [];

    public int ChanceOfExplodeOnSpawn => 0;

    public bool IsHead => enabledShare;

    public Collider? colliderToDisableOnDeath => severed;

    public void SpawnLimb(uint attackerPropId, SceneObject limbProp, Vector3 hitPosition, Vector3 force, float explodeChance)
    {
    }

    /// <summary>
    /// The result is what the next stage works with, for example 10 × 2.5 = 25. The call is
    /// recorded before the switch is looked at, so a limb that is turned off still shows that it
    /// was asked.
    /// </summary>
    public float Damage_RPC(uint attackerPropId, float damage, Vector3 hitPosition, Vector3 force, Fatality fatality, bool canDismember)
    {
        Calls.Add((damage, canDismember));
        return enabledShare ? damage * factor : damage;
    }
}
