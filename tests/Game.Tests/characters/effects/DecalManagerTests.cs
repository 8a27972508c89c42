using System.Numerics;
using Engine.Effects;
using Engine.Logging;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Characters;

/// <summary>
/// The decal manager: the limit, the one-manager rule, the immediate corner test and its budget, the later tests and
/// removals, the placement numbers that keep stale entries from touching a decal placed again, and the clean-up.
/// Decals land on the front face of a wall at z = −0.1, seen from a main camera 3 m in front of it.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class DecalManagerTests
{
    private static readonly Vector3 Face = new(0, 0, -0.1f);

    [Fact]
    public void BeyondTheLimitTheOldestDecalGoesBackAndTheNewestStay()
    {
        using var rig = EffectsRig.Create();
        var manager = Decals();
        manager.m_DecalLimit = 100;
        EffectsRig.Wall(Vector3.Zero, new Vector3(40, 40, 0.2f));

        var placed = new List<SceneObject>();
        for (int i = 0; i < 101; i++)
        {
            placed.Add(Place(rig, Face + new Vector3((i % 10) - 5, (i / 10) - 5, 0))!.SceneObject);
        }

        Assert.False(placed[0].ActiveSelf);
        Assert.All(placed.Skip(1), d => Assert.True(d.ActiveSelf));
        Assert.Equal(100, DecalManager.PlacedCount);
        Assert.Equal(1, EffectsRig.Idle(rig.Mark));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ASecondManagerDestroysItselfAndWarnsOnlyWhenTheFirstWasPlacedInTheScene(bool firstAutoAdded, bool warns)
    {
        using var rig = EffectsRig.Create();
        using var log = Log.Capture();
        var first = Decals(autoAdded: firstAutoAdded);
        var second = Decals();
        rig.Step();

        Assert.Same(first, DecalManager.Instance);
        Assert.Same(first, GameManager.Decals);
        Assert.True(second.IsDestroyed);
        Assert.Equal(warns, log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("only be one decal manager", StringComparison.Ordinal)));
    }

    [Fact]
    public void WithABudgetOfThreeTheFourthImmediateTestWaitsInTheFirstQueueAndAFailedTestReturnsTheDecal()
    {
        using var rig = EffectsRig.Create();
        Decals().MaxQuadRaycastsPerSecond = 3;
        EffectsRig.Wall(Vector3.Zero, new Vector3(4, 4, 0.2f));

        // The first hangs over nothing and goes back at once; the next two pass; the fourth has no test left.
        Assert.False(Place(rig, new Vector3(3, 0, -0.1f))!.SceneObject.ActiveSelf);
        Assert.True(Place(rig, Face)!.SceneObject.ActiveSelf);
        Assert.True(Place(rig, Face + Vector3.UnitX)!.SceneObject.ActiveSelf);
        Assert.Equal(0, DecalManager.QueuedFor(0));
        Assert.True(Place(rig, Face - Vector3.UnitX)!.SceneObject.ActiveSelf);
        Assert.Equal(1, DecalManager.QueuedFor(0));
        Assert.Equal(3, DecalManager.m_QuadTestRate);

        // The budget is renewed each second, and the queued decal passes its four later tests.
        rig.Step(150);
        Assert.Equal(0, DecalManager.m_QuadTestRate);
        Assert.Equal(0, DecalManager.QueuedFor(0) + DecalManager.QueuedFor(1) + DecalManager.QueuedFor(2) + DecalManager.QueuedFor(3));
        Assert.Equal(3, EffectsRig.Live(rig.Mark));
    }

    public static TheoryData<string, float, int, int> CornerTwoFailures => new()
    {
        // case, fade speed, frames after which it still stands (-1: none), frames by which it is gone
        { "fade speed 25: removed at once", 25f, -1, 120 },
        { "fade speed 10, on screen and near: faded after the removal delay", 10f, 540, 690 },
        { "fade speed 10, the camera beyond 5 m: faded soon", 10f, -1, 180 },
    };

    [Theory]
    [MemberData(nameof(CornerTwoFailures))]
    public void ADecalFailingItsLaterCornerTwoTestIsRemovedByItsFadeSpeed(string what, float fadeSpeed, int standsAt, int goneBy)
    {
        using var rig = EffectsRig.Create();
        var manager = Decals();
        manager.MaxQuadRaycastsPerSecond = 0;
        manager.RemoveFadeoutSpeed = fadeSpeed;
        var camera = Camera.Main!;
        var decal = Place(rig, Face)!;
        Assert.Equal(1, DecalManager.QueuedFor(0));

        // Surface under corners 0, 1 and 3 only: the later tests pass the first two queues and fail at corner 2.
        var quad = decal.SceneObject.GetComponent<DecalProjector>()!.mesh!;
        foreach (int corner in new[] { 0, 1, 3 })
        {
            var at = decal.TransformPoint(quad.GetVertex(corner));
            EffectsRig.Wall(new Vector3(at.X, at.Y, 0), new Vector3(0.05f, 0.05f, 0.2f), name: $"under corner {corner}");
        }

        if (what.Contains("beyond", StringComparison.Ordinal))
        {
            camera.Transform.Position = new Vector3(0, 0, -6);
        }

        int frames = 0;
        if (standsAt > 0)
        {
            frames += rig.Step(standsAt);
            Assert.True(decal.SceneObject.ActiveSelf, $"{what}: gone after {frames} frames");
            Assert.Equal(0, DecalManager.QueuedFor(3));
        }

        Assert.True(rig.Host.StepUntil(() => !decal.SceneObject.ActiveSelf, goneBy - frames), $"{what}: still there");
    }

    [Fact]
    public void AnOldEntryOfADecalReturnedByAFailedTestAndPlacedAgainLeavesTheNewPlacementAlone()
    {
        using var rig = EffectsRig.Create();
        var manager = Decals();
        manager.m_DecalLimit = 2;
        manager.m_WeatheredDecals = 0;
        manager.MaxQuadRaycastsPerSecond = 10;
        EffectsRig.Wall(Vector3.Zero, new Vector3(4, 4, 0.2f));

        var first = Place(rig, new Vector3(3, 0, -0.1f))!.SceneObject;
        Assert.False(first.ActiveSelf);
        var again = Place(rig, Face)!.SceneObject;
        Assert.Same(first, again);

        // Beyond the limit the oldest entry leaves the list: it names the failed placement, not this one.
        var second = Place(rig, Face + Vector3.UnitX)!.SceneObject;
        Assert.True(again.ActiveSelf);
        Assert.True(second.ActiveSelf);

        // Its own entry still counts: one more placement and it is the oldest that goes.
        Place(rig, Face - Vector3.UnitX);
        Assert.False(again.ActiveSelf);
        Assert.True(second.ActiveSelf);
    }

    [Fact]
    public void CleanUpReturnsEveryDecalAndForgetsTheQueues()
    {
        using var rig = EffectsRig.Create();
        var manager = Decals();
        manager.MaxQuadRaycastsPerSecond = 2;
        EffectsRig.Wall(Vector3.Zero, new Vector3(4, 4, 0.2f));
        for (int i = 0; i < 5; i++)
        {
            Place(rig, Face + new Vector3(i * 0.5f - 1, 0, 0));
        }

        Assert.Equal(3, DecalManager.QueuedFor(0));
        manager.CleanUp();

        Assert.Equal(0, EffectsRig.Live(rig.Mark));
        Assert.Equal(5, EffectsRig.Idle(rig.Mark));
        Assert.Equal(0, DecalManager.PlacedCount);
        Assert.Equal(0, DecalManager.QueuedFor(0));
        rig.Step(120);
        Assert.Equal(5, EffectsRig.Idle(rig.Mark));
    }

    /// <summary>
    /// A decal on a moving surface follows it without being its child, and is drawn only while the surface's
    /// renderer draws: hidden while the renderer is off, shown again when it is back on.
    /// </summary>
    [Fact]
    public void ADecalOnAMovingSurfaceFollowsItAndIsDrawnOnlyWhileTheSurfacesRendererDraws()
    {
        using var rig = EffectsRig.Create();
        Decals();
        var wall = EffectsRig.Wall(Vector3.Zero, new Vector3(4, 4, 0.2f));
        var renderer = wall.AddComponent<MeshRenderer>();
        var decal = DecalManager.Spawn(rig.Mark, wall.Transform, Face, -Vector3.UnitZ, 0f, 0f, 0f, 1f, staticSurface: false)!;
        var projector = decal.SceneObject.GetComponent<DecalProjector>()!;
        Assert.Null(decal.Parent);

        wall.Transform.Position = new Vector3(1, 2, 0);
        rig.Step();
        Assert.Equal(Face + new Vector3(1, 2, 0), decal.Position, new Vector3Comparer(1e-4f));
        Assert.True(projector.Enabled);

        renderer.Enabled = false;
        rig.Step();
        Assert.False(projector.Enabled);
        Assert.Equal(0, DecalManager.StrayDecals);
        renderer.Enabled = true;
        rig.Step();
        Assert.True(projector.Enabled);
    }

    /// <summary>
    /// A decal goes back to its pool, shown again, when the object it lies on goes: despawned to its pool, made
    /// inactive, or destroyed; it is never taken along. (The surface lies beyond the camera's range of immediate
    /// corner tests, so it needs no collider.)
    /// </summary>
    [Theory]
    [InlineData("pooled")]
    [InlineData("inactive")]
    [InlineData("destroyed")]
    public void ADecalGoesBackToItsPoolWhenItsSurfaceObjectGoes(string how)
    {
        using var rig = EffectsRig.Create();
        Decals();
        var far = new Vector3(0, 0, 10);
        var surface = how == "pooled" ? ObjectPoolManager.Spawn(rig.Burst, far, Quaternion.Identity)! : new SceneObject("surface");
        surface.Transform.Position = far;
        var hidden = surface.AddComponent<MeshRenderer>();
        hidden.Enabled = false;
        var decal = DecalManager.Spawn(rig.Mark, surface.Transform, far, -Vector3.UnitZ, 0f, 0f, 0f, 1f, staticSurface: false)!;
        rig.Step();
        Assert.False(decal.SceneObject.GetComponent<DecalProjector>()!.Enabled);

        switch (how)
        {
            case "pooled":
                ObjectPoolManager.Despawn(surface);
                break;
            case "inactive":
                surface.SetActive(false);
                break;
            default:
                EngineObject.Destroy(surface);
                break;
        }

        rig.Step(2);
        Assert.True(EngineObject.Exists(decal.SceneObject), "the decal went with its surface");
        Assert.False(decal.SceneObject.ActiveSelf);
        Assert.Equal(1, EffectsRig.Idle(rig.Mark));
        Assert.True(decal.SceneObject.GetComponent<DecalProjector>()!.Enabled, "the pooled decal stays hidden for its next placement");

        // The next placement, on a static surface, shows it there and nowhere else.
        EffectsRig.Wall(Vector3.Zero, new Vector3(4, 4, 0.2f));
        var again = Place(rig, Face)!;
        Assert.Same(decal, again);
        Assert.True(again.SceneObject.ActiveSelf);
        rig.Step();
        Assert.True(again.SceneObject.GetComponent<DecalProjector>()!.Enabled);
        Assert.Equal(Face, again.Position, new Vector3Comparer(1e-3f));
    }

    /// <summary>
    /// A hit on a figure's limb leaves its decal on the limb's ragdoll collider, which draws nothing itself: the
    /// decal shows while the limb's mesh does, and hides when the limb is severed (mesh and collider off) instead
    /// of hanging where the limb was.
    /// </summary>
    [Fact]
    public void ADecalOnALimbHidesWhenTheLimbIsSevered()
    {
        using var rig = EffectsRig.Create();
        Decals().InstantQuadCornerTest = false;
        var figure = new SceneObject("figure");
        figure.SetActive(false);
        figure.AddComponent<Engine.Characters.CapsuleFigure>();
        var limbs = figure.AddComponent<CapsuleFigureLimbs>();
        figure.AddComponent<DismemberManager>();
        figure.SetActive(true);
        rig.Step();
        var arm = limbs.Limbs.Single(l => l.associatedBone == Engine.Animation.HumanBodyBones.LeftUpperArm);
        var muscle = arm.colliderToDisableOnDeath!.Transform;
        var decal = DecalManager.Spawn(rig.Mark, muscle, muscle.Position, -Vector3.UnitZ, 0f, 0f, 0f, 1f, staticSurface: false)!;
        var projector = decal.SceneObject.GetComponent<DecalProjector>()!;
        rig.Step();
        Assert.True(projector.Enabled);

        arm.LimbDie(0, muscle.Position, Vector3.UnitX, Fatality.None);
        rig.Step();
        Assert.False(arm.mesh!.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(projector.Enabled, "the severed limb's decal is still drawn");
        Assert.Equal(0, DecalManager.StrayDecals);
    }

    private static DecalManager Decals(bool autoAdded = false)
    {
        var obj = new SceneObject("decals");
        obj.SetActive(false);
        var manager = obj.AddComponent<DecalManager>();
        manager.m_WasAutoAdded = autoAdded;
        obj.SetActive(true);
        if (Camera.Main is null)
        {
            EffectsRig.Eye(new Vector3(0, 0, -3), Vector3.Zero);
        }

        return manager;
    }

    private static Transform? Place(EffectsRig rig, Vector3 point) =>
        DecalManager.Spawn(rig.Mark, null, point, -Vector3.UnitZ, 0f, 0f, 0f, 1f, staticSurface: true);
}
