/*
 * Checks position shakes at two levels. Most tests start a shake through TweenShakeHelper on a
 * scene object, advance a host in fixed steps and read the object's local position, while one
 * samples TweenShakeSystem.OffsetAt directly, with no host. A shake runs as an entity that the
 * host's steps advance, so the tests also count entities to see that a shake is replaced or
 * removed. The last test uses a core host without the tween library.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.Simulation;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Simulation;

/// <summary>Position shakes through the tween library, as the core's shake helper starts them.</summary>
[Collection(CoreStatics.Name)]
public class TweenShakeTests
{
    [Fact]
    public void TheHelpersShakeMovesItsObjectWithinItsStrengthAndBringsItBackWhereItWas()
    {
        using var host = TweenHost.Create(1.0 / 60.0);
        var parent = new SceneObject("parent");
        // With the parent at x = 50, local and world positions differ, so the checks below hold
        // only if the shake works in local space.
        parent.Transform.Position = new Vector3(50, 0, 0);
        var obj = new SceneObject("shaken");
        obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        obj.Transform.LocalPosition = new Vector3(1, 2, 3);
        var helper = obj.AddComponent<TweenShakeHelper>();
        helper.duration = 0.5f;
        helper.strength = new Vector3(0.5f, 0.25f, 0f);
        int entitiesBefore = host.Manager.EntityCount;

        helper.Shake();
        var offsets = new List<Vector3>();
        // 0.5 s at 60 steps a second is 30 steps, so this samples the whole shake.
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            offsets.Add(obj.Transform.LocalPosition - new Vector3(1, 2, 3));
        }

        Assert.Contains(offsets, o => o.Length() > 0.1f);
        // The 0.0001 allows for float rounding; an axis with zero strength must not move at all.
        Assert.All(offsets, o => Assert.True(MathF.Abs(o.X) <= 0.5001f && MathF.Abs(o.Y) <= 0.2501f && o.Z == 0f, o.ToString()));
        host.Step(2);
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.LocalPosition);
        Assert.Equal(entitiesBefore, host.Manager.EntityCount);
    }

    [Fact]
    public void AShakeStartedWhileOneRunsStartsFromTheFirstsOriginAndSnappedPositionsAreWhole()
    {
        using var host = TweenHost.Create(1.0 / 60.0);
        var obj = new SceneObject("shaken twice");
        obj.Transform.LocalPosition = new Vector3(4, 0, 0);
        var helper = obj.AddComponent<TweenShakeHelper>();

        helper.Shake(1f, new Vector3(3, 3, 3), 10, 90f, snap: false, fade: false);
        host.Step(10);
        Assert.NotEqual(new Vector3(4, 0, 0), obj.Transform.LocalPosition);
        // Ten steps into a 60-step shake the object is displaced, so taking its current position
        // as the origin would make the final check for (4, 0, 0) fail.
        helper.Shake(0.5f, new Vector3(3, 3, 3), 10, 90f, snap: true, fade: true);
        Assert.Equal(1, host.Manager.CreateEntityQuery(Engine.Entities.Core.ComponentType.ReadOnly<TweenShake>()).CalculateEntityCount());

        // The shake lasts 30 steps; the other ten check that the object stays at its origin,
        // itself whole.
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            var p = obj.Transform.LocalPosition;
            Assert.Equal(new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z)), p);
        }

        Assert.Equal(new Vector3(4, 0, 0), obj.Transform.LocalPosition);
    }

    [Fact]
    public void AFadingShakesTargetsShrinkTowardsItsEnd()
    {
        var shake = new TweenShake { Strength = Vector3.One, Segments = 6, Randomness = 90f, Fade = 1, Seed = 12345 };

        // Target k is reached at the end of segment k; its size is at most 1 − k / 5, and the last is the origin.
        for (int k = 0; k < 6; k++)
        {
            float size = TweenShakeSystem.OffsetAt(shake, (k + 1) / 6f).Length();
            // The root of 3 is the length of the strength (1, 1, 1); for k = 2 the limit is about
            // 1.04.
            Assert.True(size <= MathF.Sqrt(3f) * (1f - (k / 5f)) + 1e-5f, $"target {k}: {size}");
        }

        Assert.Equal(Vector3.Zero, TweenShakeSystem.OffsetAt(shake, 1f));
        Assert.Equal(Vector3.Zero, TweenShakeSystem.OffsetAt(shake, 0f));
    }

    [Fact]
    public void WithoutTheTweenLibraryAShakeDoesNothingAndAWarningSaysSoOnce()
    {
        using var core = CoreHost.Create();
        var obj = new SceneObject("still");
        var helper = obj.AddComponent<TweenShakeHelper>();
        using var log = Log.Capture();

        helper.Shake();
        helper.Shake();
        core.Step(5);

        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);
        Assert.Equal(1, log.CountAtLeast(LogLevel.Warning));
    }
}
