/*
 * Checks Utls.GetPointInCollider by drawing many points and turning each back into the box's own
 * frame, where the bounds are plain half sizes. The box is moved, turned and scaled so that a draw
 * along the world axes, or one that applied the scale, would leave those bounds.
 * RandomKeeper.InitVariables comes before the draws in each test, as they take their numbers from
 * its global generator.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.NetObjects;

/// <summary>Random points inside a turned box, as the spawners draw their spawn spots.</summary>
[Collection(CoreStatics.Name)]
public sealed class PointInColliderTests
{
    /// <summary>
    /// The sides differ so that swapped axes show; the half sizes tested below are 2, 1 and 3.
    /// </summary>
    private static readonly Vector3 Size = new(4, 2, 6);

    /// <summary>A box of <see cref="Size"/> on an object at (10, 3, -5), turned about two axes and scaled by 3 (which the draw ignores).</summary>
    private static BoxCollider TurnedBox()
    {
        var o = new SceneObject("area");
        o.Transform.Position = new Vector3(10, 3, -5);
        o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.9f, 0.4f, 0f);
        o.Transform.LocalScale = new Vector3(3f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = Size;
        return box;
    }

    /// <summary>A world point in the box object's own frame, without scale.</summary>
    private static Vector3 InBoxFrame(BoxCollider box, Vector3 point) =>
        Vector3.Transform(point - box.Transform.Position, Quaternion.Inverse(box.Transform.Rotation));

    [Fact]
    public void EveryPointFallsInsideTheTurnedBoxAndThePointsSpreadOverIt()
    {
        using var core = CoreHost.Create();
        RandomKeeper.InitVariables();
        var box = TurnedBox();
        // The bounds start inverted, so the first point replaces both.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 500; i++)
        {
            var local = InBoxFrame(box, Utls.GetPointInCollider(box, includeY: true));
            // Half of each side plus a small allowance for rounding in the turn there and back.
            // Had the scale of 3 been applied, X could reach 6 and fail.
            Assert.True(Math.Abs(local.X) <= 2f + 1e-4f && Math.Abs(local.Y) <= 1f + 1e-4f && Math.Abs(local.Z) <= 3f + 1e-4f, $"{local} is outside");
            min = Vector3.Min(min, local);
            max = Vector3.Max(max, local);
        }

        // Drawn along the box's own axes: nearly the whole size is reached on each.
        var reached = max - min;
        // Each threshold is nine tenths of the side: 3.6 of 4, 1.8 of 2 and 5.4 of 6. Points
        // bunched around the centre would pass the bounds check but fail here.
        Assert.True(reached.X > 3.6f && reached.Y > 1.8f && reached.Z > 5.4f, $"only {reached} of {Size} reached");
    }

    [Fact]
    public void WithoutHeightEveryPointLiesOnTheBoxesPlaneThroughItsOrigin()
    {
        using var core = CoreHost.Create();
        RandomKeeper.InitVariables();
        var box = TurnedBox();
        for (int i = 0; i < 200; i++)
        {
            var local = InBoxFrame(box, Utls.GetPointInCollider(box, includeY: false));
            // Height is measured in the box's frame; as the box is tilted, these points still
            // differ in world height.
            Assert.Equal(0f, local.Y, 4);
            Assert.True(Math.Abs(local.X) <= 2f + 1e-4f && Math.Abs(local.Z) <= 3f + 1e-4f, $"{local} is outside the footprint");
        }
    }

    [Fact]
    public void TheDrawIsTheGlobalGeneratorsSoTheSameStateGivesTheSamePoints()
    {
        using var core = CoreHost.Create();
        var box = TurnedBox();
        RandomKeeper.InitVariables();
        RandomKeeper.globalRandom = new XorShiftRandom(12345);
        // ToArray makes the draws happen now; a lazy query would run only after the generator is
        // seeded again and would prove nothing.
        var first = Enumerable.Range(0, 5).Select(_ => Utls.GetPointInCollider(box, true)).ToArray();
        RandomKeeper.globalRandom = new XorShiftRandom(12345);
        var again = Enumerable.Range(0, 5).Select(_ => Utls.GetPointInCollider(box, true)).ToArray();
        Assert.Equal(first, again);
        // Rules out a draw that repeats because it returns one constant point.
        Assert.Equal(5, first.Distinct().Count());
    }
}
