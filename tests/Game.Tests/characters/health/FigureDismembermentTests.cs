/*
 * Checks what hits do to the limbs of a capsule figure, at two levels. The first two tests build a
 * whole prop with the static helpers of the rigs, hit limbs by name, and read back health,
 * renderers, colliders and the flying piece. The third adds no health component: it calls the
 * dismembering components directly on a pipeline host and counts blood effects as active or back
 * in the pool. Its checks depend on the number of frames stepped between the two hits and after
 * them.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Characters;
using Engine.Logging;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.Characters.DismemberRig;
using static Quillfrost.Tests.Characters.HealthRig;

namespace Quillfrost.Tests.Characters;

/// <summary>
/// The capsule-figure monster's limbs (<see cref="CapsuleFigureLimbs"/>): every body part a limb of the health
/// component's cache, the torso never severed, an arm severed whole with its piece on the floor, the head vital; and
/// the blood effects of <see cref="AdvancedDismember"/> on the severed muscles with their one shared clean-up.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class FigureDismembermentTests
{
    [Fact]
    public void EveryBodyPartIsALimbOfTheCacheAndOnlyTheTorsoCannotBeSevered()
    {
        using var rig = Create();
        var prop = Figure(20, 300);
        var limbs = prop.SceneObject.GetComponent<CapsuleFigureLimbs>()!.Limbs;

        Assert.Equal(16, limbs.Count);
        // Compares the order too, so the limbs must be listed in the order of
        // CapsuleFigure.PartBones.
        Assert.Equal(CapsuleFigure.PartBones, limbs.Select(l => l.associatedBone));
        Assert.Equal(["Hips", "Chest", "Neck"], limbs.Where(l => l.cantDie).Select(l => l.SceneObject.Name));
        Assert.Equal(["Head"], limbs.Where(l => l.dieOnDismember).Select(l => l.SceneObject.Name));
        foreach (var limb in limbs)
        {
            Assert.True(Health(prop).FindLimbByHash(TextHash.Compute(limb.SceneObject.Name), out var record), limb.SceneObject.Name);
            Assert.Same(limb, record.gd);
            Assert.NotNull(limb.mesh);
            // The collider to switch off belongs to the muscle of the bone, not to the bone
            // itself, which carries the mesh.
            Assert.Same(prop.SceneObject.GetComponent<CapsuleFigure>()!.GetMuscle(limb.associatedBone), limb.colliderToDisableOnDeath!.Transform);
        }

        Assert.Equal(["UpperArm_L", "LowerArm_L", "Hand_L", "UpperArm_R", "LowerArm_R", "Hand_R"], Manager(prop).limbsRequiredForCrawl.Select(l => l.SceneObject.Name));
        // The expected mass is 2.5 + 1.5 + 0.5 = 4.5, one term for each part that comes away with
        // the upper arm.
        Assert.Equal(2.5f + 1.5f + 0.5f, LimbOf(prop, "UpperArm_L").mass);

        // A limb that cannot be severed still passes its damage on: 300 - 25 = 275.
        Hit(prop, "Chest", 25);
        Assert.False(LimbOf(prop, "Chest").died);
        Assert.Equal(275, Health(prop).CurHealth);
    }

    // The piece starts where the arm was, against the figure it left and with the hit's muscle push beside it: the
    // physics engine must resolve those contacts without a notice (it reports contacts it cannot resolve, such as
    // shapes deep inside one another, as warnings).
    [Fact]
    public void AHitOnTheLeftUpperArmSeversTheWholeArmWhosePieceFallsToTheFloorWithoutAPhysicsNoticeAndTheMonsterLivesOn()
    {
        using var rig = Create();
        // Capture has to start before the hit, or notices about the first contacts would be
        // missed.
        using var log = Log.Capture();
        var floor = new SceneObject("Floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 0.1f, 20);
        // Half the thickness of 0.1 below zero puts the top of the floor at y = 0, the height that
        // Lowest is compared with.
        floor.Transform.Position = new Vector3(0, -0.05f, 0);
        var prop = Figure(20, 300);
        var figure = prop.SceneObject.GetComponent<CapsuleFigure>()!;
        var pool = LimbPiecePool.Shared;

        Hit(prop, "UpperArm_L", 25);

        Assert.Equal(275, Health(prop).CurHealth);
        Assert.False(Health(prop).Died);
        foreach (var bone in new[] { HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand })
        {
            Assert.False(figure.GetBone(bone)!.Find(figure.GetBone(bone)!.SceneObject.Name + "_Mesh")!.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
            Assert.False(figure.GetMuscle(bone)!.SceneObject.GetComponent<Collider>()!.Enabled);
        }

        Assert.True(figure.GetBone(HumanBodyBones.RightUpperArm)!.Find("UpperArm_R_Mesh")!.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        // Root objects without a LimbPiece yield null and fail the pattern; Single then demands
        // exactly one piece in flight.
        var piece = pool.SceneObject.Scene.RootObjects.Select(o => o.GetComponent<LimbPiece>()).Single(p => p is { Flying: true })!;
        // Assert.Single allows one direct sub-piece, so a sum of 2 means that this one has one of
        // its own: upper arm, lower arm and hand form a chain.
        Assert.Equal(2, piece.SubPieces.Count + Assert.Single(piece.SubPieces).SubPieces.Count);
        Assert.Equal(3, Manager(prop).limbsRequiredForCrawl.Count);

        Assert.True(rig.Net.Host.StepUntil(() => Lowest(piece) < 0.05f, 300), "the piece did not come down: " + piece.Transform.Position);
        // The extra frames let the piece settle, so the range check also catches one that sinks
        // through the floor or bounces up again.
        rig.Step(60);
        Assert.InRange(Lowest(piece), -0.05f, 0.05f);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning && e.Message.StartsWith("Physics engine:", StringComparison.Ordinal));

        // With 275 health left, 25 damage cannot kill by itself; the death comes from losing the
        // vital head, and the echo runs the queued commands before Died is read.
        Hit(prop, "Head", 25);
        rig.Echo();
        Assert.True(Health(prop).Died);
    }

    [Fact]
    public void TwoBloodEffectsInQuickSuccessionBothGoBackToThePoolWhenTheSecondOnesLengthHasPassed()
    {
        // A duration of 0.5 s plus a particle lifetime of 0.3 s gives each effect a length of 0.8
        // s.
        using var host = PipelineHost.Create(PipelineHost.Template("blood", """
            { "name": "Blood", "components": [ { "$type": "ParticleSystem",
              "main": { "duration": 0.5, "startLifetime": { "constant": 0.3 }, "playOnAwake": false } } ] }
            """));
        var blood = host.Load<Template>("blood");
        var pools = ObjectPoolManager.Instance!;
        var figure = CapsuleFigure.Create("Monster", Vector3.Zero, Quaternion.Identity, Color.Red);
        // The object stays inactive while parts are added, so the arm's effect is set before the
        // components wake.
        figure.SceneObject.SetActive(false);
        figure.SceneObject.AddComponent<CapsuleFigureLimbs>();
        var effects = figure.SceneObject.AddComponent<AdvancedDismember>();
        effects.Arm.effect = blood;
        figure.SceneObject.AddComponent<DismemberManager>();
        figure.SceneObject.SetActive(true);
        var left = figure.GetBone(HumanBodyBones.LeftUpperArm)!.SceneObject.GetComponent<GenericDismembering>()!;
        var right = figure.GetBone(HumanBodyBones.RightUpperArm)!.SceneObject.GetComponent<GenericDismembering>()!;

        left.Damage_RPC(0, 10f, Vector3.Zero, Vector3.Zero, Fatality.None, true);
        // With the first hit at frame 0, the second falls at frame 30 and the checks at frames 50
        // and 90. Both effects are still active at 50, since the second hit puts off the shared
        // clean-up, and both are pooled at 90.
        host.Step(30);
        right.Damage_RPC(0, 10f, Vector3.Zero, Vector3.Zero, Fatality.None, true);

        Assert.Equal(2, effects.ActiveEffects.Count);
        Assert.Same(figure.GetMuscle(HumanBodyBones.LeftUpperArm), effects.ActiveEffects[0].Transform.Parent);
        Assert.Same(figure.GetMuscle(HumanBodyBones.RightUpperArm), effects.ActiveEffects[1].Transform.Parent);

        // 0.8 s after the first: the first effect's own length has passed, the second's has not.
        host.Step(20);
        Assert.Equal((2, 0), (effects.ActiveEffects.Count, pools.GetPoolSize(blood)));
        host.Step(40);
        Assert.Equal((0, 2), (effects.ActiveEffects.Count, pools.GetPoolSize(blood)));
    }

    /// <summary>The lowest point of the piece's boxes, sub-pieces included.</summary>
    private static float Lowest(LimbPiece piece) => piece.SubPieces.Select(Lowest).Append(piece.Box!.Bounds.Min.Y).Min();
}
