/*
 * Builds monsters with DismemberRig, hits their limbs through the command table and reads the
 * result from the limb, the DismemberManager, the health component and the shared piece pool. A
 * hit takes from the limb's own health unscaled, while the body takes it times the factor of the
 * body part. Listeners must be attached before the hit, and tests that expect the monster's death
 * call Echo first, which plays back the commands the hit queued. Pieces come from
 * LimbPiecePool.Shared, so the tests that count or search for flying pieces depend on what is in
 * use there.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Characters;
using Engine.Effects;
using Engine.Messaging;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.Characters.DismemberRig;
using static Quillfrost.Tests.Characters.HealthRig;

namespace Quillfrost.Tests.Characters;

/// <summary>
/// Severing limbs through limb hits (command 9): what a lethal hit on each kind of limb does to the limb, the
/// character's walking and its life; the body part's factor on the damage; the crawl list; the piece's fate; the
/// leg-loss message; and the manager's reset. Monsters of 100 with limbs of 5 and hits of 10.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class DismembermentTests
{
    /// <summary>
    /// No row can kill by damage alone: the highest factor, 6 for BODY, makes 60 of the monster's
    /// 100. Each death therefore comes from the limb being vital or from crippling being fatal. The
    /// lower leg row shows that FullBodyExplode severs the leg yet neither stops the walking nor
    /// kills, even with dieOnCripple set.
    /// </summary>
    public static TheoryData<string, DAMAGETYPE, bool, bool, bool, Fatality, bool, bool, bool> LethalHits => new()
    {
        // name, part, cantDie, vital, dieOnCripple, fatality: severed, still walks, dies
        { "a torso part that cannot die", DAMAGETYPE.BODY, true, false, false, Fatality.None, false, true, false },
        { "a foot, with crippling fatal", DAMAGETYPE.FOOT, false, false, true, Fatality.None, true, false, true },
        { "a hand, with crippling fatal", DAMAGETYPE.HAND, false, false, true, Fatality.None, true, true, false },
        { "a thigh", DAMAGETYPE.THIGH, false, false, false, Fatality.None, true, false, false },
        { "a lower leg blown off with the whole body", DAMAGETYPE.LEG, false, false, true, Fatality.FullBodyExplode, true, true, false },
        { "a vital head", DAMAGETYPE.HEAD, false, true, false, Fatality.None, true, true, true },
        { "an arm", DAMAGETYPE.ARM, false, false, false, Fatality.None, true, true, false },
    };

    [Theory]
    [MemberData(nameof(LethalHits))]
    public void ALethalHitOnALimbSeversCripplesAndKillsAsItsKindSaysAndTheBodyTakesTheScaledDamage(
        string what, DAMAGETYPE part, bool cantDie, bool vital, bool dieOnCripple, Fatality fatality, bool severed, bool walks, bool dies)
    {
        using var rig = Create();
        var prop = Monster(20, 100, o =>
        {
            Limb(o, "Limb", part, l => (l.cantDie, l.dieOnDismember) = (cantDie, vital));
            // A crawling limb that is not hit keeps the crawl list from running empty, so the
            // outcome depends on the struck limb only.
            Limb(o, "Tail", DAMAGETYPE.BODY, l => l.crawlingLimb = true);
        }, m => m.dieOnCripple = dieOnCripple);
        var damage = Damage(prop);
        var limb = LimbOf(prop, "Limb");

        Hit(prop, "Limb", 10, fatality);
        // The death is read only after the echo, because the kill may come back as a queued
        // command.
        rig.Echo();

        float factor = Factors.Single(f => f.Part == part).Factor;
        Assert.True((severed, walks, dies) == (limb.died, Manager(prop).canWalk, Health(prop).Died), what);
        // One entry only: severing adds no second damage event. An arm gives (int)(10 * 1.5) = 15,
        // a thigh 50.
        Assert.Equal([(int)(10 * factor)], damage);
        Assert.Equal(!severed, limb.mesh!.GetComponent<MeshRenderer>()!.Enabled);
        // A severed limb ends at exactly 0, while the one that cannot die keeps the plain result,
        // 5 - 10 = -5, and stays visible.
        Assert.Equal(severed ? 0f : -5f, limb.health);
    }

    /// <summary>
    /// The piece count, the message list and the limb's health must all stay as the first hit left
    /// them; only the body's damage repeats.
    /// </summary>
    [Fact]
    public void ASecondLethalHitOnASeveredLimbSeversNothingAgainButItsScaledDamageStillReachesTheBody()
    {
        using var rig = Create();
        var prop = Monster(20, 100, o =>
        {
            Limb(o, "Shin", DAMAGETYPE.LEG);
            Limb(o, "Tail", DAMAGETYPE.BODY, l => l.crawlingLimb = true);
        }, more: o => o.AddComponent<MotionController>());
        var combat = LegLossMessages(prop);
        var damage = Damage(prop);
        var pool = LimbPiecePool.Shared;

        Hit(prop, "Shin", 10);
        Assert.Equal(1, pool.InUseCount);
        Hit(prop, "Shin", 10);

        Assert.Equal(1, pool.InUseCount);
        Assert.Equal([CombatMessageIds.MSG_DEFENDER_LEG_GONE], combat);
        Assert.Equal([20, 20], damage);
        // Two hits of 10 at the leg factor of 2 take 40 from 100.
        Assert.Equal(60, Health(prop).CurHealth);
        Assert.Equal(0f, LimbOf(prop, "Shin").health);
    }

    /// <summary>
    /// The order of the hits matters: the arm shows that losing a limb which is no leg sends
    /// nothing, the first shin sends the message and ends the walking, and the second shin finds
    /// canWalk already false and sends nothing more.
    /// </summary>
    [Fact]
    public void TheLegLossMessageGoesToTheMotionsOnlyWhileTheMonsterCanStillWalk()
    {
        using var rig = Create();
        var prop = Monster(20, 100, o =>
        {
            Limb(o, "Shin_L", DAMAGETYPE.LEG);
            Limb(o, "Shin_R", DAMAGETYPE.LEG);
            Limb(o, "Arm", DAMAGETYPE.ARM, l => l.crawlingLimb = true);
        }, more: o => o.AddComponent<MotionController>());
        var combat = LegLossMessages(prop);

        Hit(prop, "Arm", 10);
        Assert.Empty(combat);
        Hit(prop, "Shin_L", 10);
        Assert.Equal([CombatMessageIds.MSG_DEFENDER_LEG_GONE], combat);
        Assert.False(Manager(prop).canWalk);
        Hit(prop, "Shin_R", 10);
        Assert.Equal([CombatMessageIds.MSG_DEFENDER_LEG_GONE], combat);
    }

    /// <summary>
    /// Each arm costs the body 15, so 70 would remain after both hits and damage is not what kills.
    /// dieOnCripple is on to show that losing an arm does not count as crippling; the death comes
    /// when the crawl list runs empty.
    /// </summary>
    [Fact]
    public void WithTwoCrawlingLimbsNeitherVitalNorALegTheMonsterSurvivesTheFirstSeveringAndDiesAtTheSecond()
    {
        using var rig = Create();
        var prop = Monster(20, 100, o =>
        {
            Limb(o, "Arm_L", DAMAGETYPE.ARM, l => l.crawlingLimb = true);
            Limb(o, "Arm_R", DAMAGETYPE.ARM, l => l.crawlingLimb = true);
        }, m => m.dieOnCripple = true);
        var manager = Manager(prop);
        // Starts at a value no hit here carries, so the 0 asserted at the end proves that the
        // listener ran and was given the attacker id of the hit.
        uint killer = 99;
        Health(prop).OnDeathEventKiller_RPC.AddListener(k => killer = k);

        Hit(prop, "Arm_L", 10);
        rig.Echo();
        Assert.False(Health(prop).Died);
        Assert.Equal(["Arm_R"], manager.limbsRequiredForCrawl.Select(l => l.SceneObject.Name));

        Hit(prop, "Arm_R", 10);
        rig.Echo();
        Assert.True(Health(prop).Died);
        Assert.True(manager.isDead);
        Assert.Empty(manager.limbsRequiredForCrawl);
        Assert.Equal(0u, killer);
    }

    [Fact]
    public void AFlyingPieceCarriesTheLimbsBelowWithTheirMassesAndGoesBackToThePoolAfterTenSeconds()
    {
        using var rig = Create();
        var prop = Monster(20, 100, o =>
        {
            var arm = Limb(o, "Arm", DAMAGETYPE.ARM, l => (l.crawlingLimb, l.mass) = (true, 2f));
            var hand = Limb(arm.SceneObject, "Hand", DAMAGETYPE.HAND, l => l.mass = 1f);
            hand.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            Limb(o, "Other_Arm", DAMAGETYPE.ARM, l => l.crawlingLimb = true);
        });
        var pool = LimbPiecePool.Shared;
        var arm = LimbOf(prop, "Arm");
        var hand = LimbOf(prop, "Hand");
        // The arm's own 2 plus the hand's 1: the masses below are already added before any hit,
        // and the piece takes the sum.
        Assert.Equal(3f, arm.mass);

        Hit(prop, "Arm", 10, force: 2f);

        // Looks among the scene's root objects, where a flying piece lies without a parent. The
        // pattern also drops roots without a LimbPiece, and Single fails if a second piece flies
        // on its own.
        var piece = pool.SceneObject.Scene.RootObjects.Select(o => o.GetComponent<LimbPiece>()).Single(p => p is { Flying: true })!;
        var body = piece.SceneObject.GetComponent<Rigidbody>()!;
        Assert.Equal((3f, false, GenericDismembering.PieceDepenetrationVelocity), (body.Mass, body.IsKinematic, body.MaxDepenetrationVelocity));
        var sub = Assert.Single(piece.SubPieces);
        Assert.Same(piece.Transform, sub.Transform.Parent);
        Assert.Equal(hand.mesh!.Transform.Position, sub.Transform.Position);
        Assert.Equal(arm.mesh!.Transform.Position, piece.Transform.Position);
        // The box is the primitive's size times the mesh scale: the capsule is 2 high and 1 wide,
        // so a scale of (0.1, 0.2, 0.1) gives 0.4 in height.
        Assert.Equal((PrimitiveMesh.Capsule, new Vector3(0.1f, 0.4f, 0.1f)), (piece.MeshCopy!.Mesh, piece.Box!.Size));
        Assert.False(arm.mesh.GetComponent<MeshRenderer>()!.Enabled || hand.mesh.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(arm.colliderToDisableOnDeath!.Enabled || hand.colliderToDisableOnDeath!.Enabled);
        Assert.True(hand.health > 0f && !hand.died, "the hand goes with the arm; it is not severed itself");
        // Only the severed arm leaves the list; the hand was never a crawling limb.
        Assert.Equal(["Other_Arm"], Manager(prop).limbsRequiredForCrawl.Select(l => l.SceneObject.Name));

        rig.Step(2);
        // Hit() sends its direction as UnitX, so the push must show in X.
        Assert.True(body.Velocity.X > 0f, "the piece flies along the hit: " + body.Velocity);

        // The steps add up to 592 here and to 612 after the next call, on either side of the 600
        // that make ten seconds at 60 steps a second. Both the piece and its sub-piece count as in
        // use until then.
        rig.Step(590);
        Assert.Equal(2, pool.InUseCount);
        rig.Step(20);
        Assert.Equal((0, 2), (pool.InUseCount, pool.IdleCount));
        Assert.False(piece.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The chance is tested only at its two ends, where the result is certain; the five rounds show
    /// that it holds each time. The limb uses its own chunk template here, so the piece has a
    /// health component whose death goes with the explosion.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(100, false)]
    public void AnExplodeChanceOfZeroThrowsEveryPieceAndOneOfAHundredExplodesEveryPieceThroughItsOwnDeath(int chance, bool flies)
    {
        using var rig = Create();
        var catalog = new ContentCatalog();
        catalog.AddText("dismember_chunk", ContentKind.Template, """
            { "name": "Limb Chunk", "components": [ { "$type": "HealthManager", "AllowOutOfSync": true, "genericHealth": 1 } ] }
            """);
        // The catalog and the component types must be in place before the load starts, and the
        // load needs steps of the host to finish. The id 700 in the table is the one the arm names
        // as its resource.
        Assets.UseCatalog(catalog);
        Assets.Types.RegisterAssembly(typeof(GameInfo).Assembly);
        Assets.BackgroundReads = false;
        var load = Assets.LoadAsync<Template>("dismember_chunk");
        Assert.True(rig.Net.Host.StepUntil(() => load.Status != LoadStatus.InProgress, 600), "the chunk template did not load");
        var table = new SceneObject("dismember resources").AddComponent<AssetReferences>();
        table.PropLookupDict[700] = new AssetReferenceResConfig { templateAsset = new AssetReference("dismember_chunk"), usePool = false, ResIDKey = 700 };
        AssetTheme.globalAssetRefs.Add(table);
        var prop = Monster(20, 100, o =>
        {
            Limb(o, "Arm", DAMAGETYPE.ARM, l => (l.crawlingLimb, l.hasCustomLibResource, l.limbGameObjResourceId, l.ChanceOfExplodeOnSpawn) = (true, true, 700u, chance));
            Limb(o, "Other_Arm", DAMAGETYPE.ARM, l => l.crawlingLimb = true);
        });
        var exploder = MeshExploder.Shared;

        // Five hits of 15 take 75 of the monster's 100, so it outlives the loop; more rounds or a
        // harder hit would break the check that it has not died.
        for (int i = 0; i < 5; i++)
        {
            int fragments = exploder.ActiveFragments;
            Hit(prop, "Arm", 10);
            // Chunks of earlier rounds may still be in the scene, so the last matching root is
            // taken as the newest. AllowOutOfSync, set in the chunk's template, tells it from the
            // monster.
            var piece = SceneManager.ActiveScene!.RootObjects.Last(o => o.GetComponent<HealthManager>() is { AllowOutOfSync: true });
            var health = piece.GetComponent<HealthManager>()!;
            Assert.Equal((flies, !flies), (piece.GetComponent<LimbPiece>()!.Flying, health.Died));
            // Compared with the count from just before this hit, as fragments of earlier rounds
            // may still be active.
            Assert.Equal(!flies, exploder.ActiveFragments > fragments);
            Assert.False(Health(prop).Died);
            // Makes the arm whole again; without it the next hit would find a severed limb and
            // throw no piece.
            Manager(prop).ResetLimbs();
        }
    }

    /// <summary>
    /// Covers three states before the reset: A and B are severed, D is only wounded, with 5 - 3 = 2
    /// left, and C is untouched. D stays in the crawl list because a wound does not remove it.
    /// </summary>
    [Fact]
    public void TheManagersResetMakesEveryLimbWholeAndRefillsTheCrawlListInSceneOrder()
    {
        using var rig = Create();
        var prop = Monster(20, 100, o =>
        {
            Limb(o, "A", DAMAGETYPE.ARM, l => l.crawlingLimb = true);
            Limb(o, "B", DAMAGETYPE.LEG);
            Limb(o, "C", DAMAGETYPE.HAND, l => l.crawlingLimb = true);
            Limb(o, "D", DAMAGETYPE.ARM, l => l.crawlingLimb = true);
        });
        var manager = Manager(prop);
        Hit(prop, "A", 10);
        Hit(prop, "B", 10);
        Hit(prop, "D", 3);
        Assert.Equal(["C", "D"], manager.limbsRequiredForCrawl.Select(l => l.SceneObject.Name));
        Assert.False(manager.canWalk);

        // Switching the object off and on is what sets off the reset here; the test does not call
        // ResetLimbs itself.
        prop.SceneObject.SetActive(false);
        prop.SceneObject.SetActive(true);

        // A comes first again, so the list is rebuilt in scene order; putting the lost limb back
        // at the end would give C, D, A.
        Assert.Equal(["A", "C", "D"], manager.limbsRequiredForCrawl.Select(l => l.SceneObject.Name));
        Assert.True(manager.canWalk);
        foreach (var name in new[] { "A", "B", "C", "D" })
        {
            var limb = LimbOf(prop, name);
            Assert.Equal((false, 5f, true, true), (limb.died, limb.health, limb.mesh!.GetComponent<MeshRenderer>()!.Enabled, limb.colliderToDisableOnDeath!.Enabled));
        }
    }

    [Fact]
    public void ANegativeShareFromTheWireLeavesTheLimbsHealthAlone()
    {
        using var rig = Create();
        var prop = Monster(20, 100, o => Limb(o, "Arm", DAMAGETYPE.ARM, l => l.crawlingLimb = true));
        var arm = LimbOf(prop, "Arm");

        // The return value is the scaled share for the body, 3 * 1.5 = 4.5, while the limb itself
        // loses the plain 3 and has 2 left.
        Assert.Equal(4.5f, arm.Damage_RPC(0, 3f, Vector3.Zero, Vector3.Zero, Fatality.None, true));
        // A negative share returns 0 and must not heal: the limb still has 2 afterwards, not 52.
        Assert.Equal(0f, arm.Damage_RPC(0, -50f, Vector3.Zero, Vector3.Zero, Fatality.None, true));
        Assert.Equal(2f, arm.health);
    }

    /// <summary>
    /// Collects the leg-loss messages sent to the prop's motion controller. Call it before the
    /// first hit, since earlier messages are missed, and only on a monster built with a
    /// MotionController. The returned list goes on filling as messages arrive.
    /// </summary>
    private static List<int> LegLossMessages(PropShell prop)
    {
        var combat = new List<int>();
        var controller = prop.SceneObject.GetComponent<MotionController>()!;
        // The controller is set on the prop by hand, and the subscription uses that same
        // controller's key.
        prop.mc = controller;
        MessageBus.Subscribe(controller.MessageKey, m =>
        {
            if (m is CombatMessage { Id: CombatMessageIds.MSG_DEFENDER_LEG_GONE } c)
            {
                combat.Add(c.Id);
            }
        });
        return combat;
    }

    /// <summary>
    /// The bake gives each piece the struck body's surface: a hit on a severed piece (or on a piece of a limb below)
    /// picks its effect from the monster's surface, not the fallback; a pooled piece baked again for another body
    /// takes that body's surface.
    /// </summary>
    [Fact]
    public void EveryBakedPieceTakesTheSurfaceOfItsLimbAndAPooledPieceTakesTheNextOnes()
    {
        using var rig = Create();
        // Two separate instances, compared by reference below, so a fallback surface or the other
        // body's surface cannot pass for the right one.
        var flesh = new SurfaceType();
        var metal = new SurfaceType();
        var prop = Monster(20, 100, o =>
        {
            var arm = Limb(o, "Arm", DAMAGETYPE.ARM, l => l.crawlingLimb = true);
            arm.SceneObject.AddComponent<SurfaceIdentifier>().SurfaceType = flesh;
            var hand = Limb(arm.SceneObject, "Hand", DAMAGETYPE.HAND);
            hand.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            hand.SceneObject.AddComponent<SurfaceIdentifier>().SurfaceType = flesh;
            Limb(o, "Other_Arm", DAMAGETYPE.ARM, l => l.crawlingLimb = true);
        });
        var other = Monster(21, 100, o =>
        {
            var arm = Limb(o, "Arm", DAMAGETYPE.ARM, l => l.crawlingLimb = true);
            arm.SceneObject.AddComponent<SurfaceIdentifier>().SurfaceType = metal;
            Limb(o, "Other_Arm", DAMAGETYPE.ARM, l => l.crawlingLimb = true);
        });

        Hit(prop, "Arm", 10);
        var piece = LimbPiecePool.Shared.SceneObject.Scene.RootObjects.Select(o => o.GetComponent<LimbPiece>()).Single(p => p is { Flying: true })!;
        var sub = Assert.Single(piece.SubPieces);
        Assert.Same(flesh, SurfaceManager.GetSurfaceType(piece.Transform));
        Assert.Same(flesh, SurfaceManager.GetSurfaceType(sub.Transform));

        // Ends the first flight and returns the piece to the pool. Without it two pieces would be
        // flying after the next hit and Single would throw.
        piece.Release();
        Hit(other, "Arm", 10);
        var again = LimbPiecePool.Shared.SceneObject.Scene.RootObjects.Select(o => o.GetComponent<LimbPiece>()).Single(p => p is { Flying: true })!;
        // Checks the piece's own SurfaceIdentifier as well as the lookup by transform, so flesh
        // left over from the first bake would show in either.
        Assert.Same(metal, again.GetComponent<SurfaceIdentifier>()!.SurfaceType);
        Assert.Same(metal, SurfaceManager.GetSurfaceType(again.Transform));
    }
}
