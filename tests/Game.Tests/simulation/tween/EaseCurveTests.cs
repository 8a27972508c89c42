/*
 * Checks easing in three ways: curve values by direct evaluation, the same curves as a running
 * simulation applies them, and the fallback for ids that name no curve. The table test calls
 * EaseCurves.Evaluate alone and needs no world. The other tests create a TweenHost with a fixed
 * frame step, start tweens with MoveEntity, advance with Step, and read back the clock, the eased
 * value or the position. Their steps are binary fractions of a second over one-second passes, so
 * the normalized time carries no rounding error. A tween's entity is still readable in the frame
 * its pass ends but is removed in the next, so the loops stop at that frame.
 */
using System.Numerics;
using Engine.Entities.Core;
using Quillfrost.Simulation;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Simulation;

/// <summary>The 35 ease curves: their values at a handful of points, the systems that apply them, and the curve ids.</summary>
[Collection(CoreStatics.Name)]
public class EaseCurveTests
{
    /// <summary>Points of every curve, worked out from the curves' definitions (bounce, back, elastic and spring included).</summary>
    [Theory]
    [InlineData(EaseType.linear, 0.25f, 0.25f)]
    [InlineData(EaseType.spring, 0f, 0f)]
    [InlineData(EaseType.spring, 0.25f, 0.6633367f)]
    [InlineData(EaseType.spring, 0.5f, 1.051016f)]
    [InlineData(EaseType.spring, 1f, 1f)]
    [InlineData(EaseType.spring, 1.5f, 1f)]
    [InlineData(EaseType.easeInQuad, 0.5f, 0.25f)]
    [InlineData(EaseType.easeOutQuad, 0.5f, 0.75f)]
    [InlineData(EaseType.easeInOutQuad, 0.25f, 0.125f)]
    [InlineData(EaseType.easeInOutQuad, 0.75f, 0.875f)]
    [InlineData(EaseType.easeInCubic, 0.5f, 0.125f)]
    [InlineData(EaseType.easeOutCubic, 0.5f, 0.875f)]
    [InlineData(EaseType.easeInOutCubic, 0.25f, 0.0625f)]
    [InlineData(EaseType.easeInOutCubic, 0.75f, 0.9375f)]
    [InlineData(EaseType.easeInQuart, 0.5f, 0.0625f)]
    [InlineData(EaseType.easeOutQuart, 0.5f, 0.9375f)]
    [InlineData(EaseType.easeInOutQuart, 0.25f, 0.03125f)]
    [InlineData(EaseType.easeInOutQuart, 0.75f, 0.96875f)]
    [InlineData(EaseType.easeInQuint, 0.5f, 0.03125f)]
    [InlineData(EaseType.easeOutQuint, 0.5f, 0.96875f)]
    [InlineData(EaseType.easeInOutQuint, 0.25f, 0.015625f)]
    [InlineData(EaseType.easeInOutQuint, 0.75f, 0.984375f)]
    [InlineData(EaseType.easeInSine, 0.5f, 0.2928932f)]
    [InlineData(EaseType.easeOutSine, 0.5f, 0.7071068f)]
    [InlineData(EaseType.easeInOutSine, 0.5f, 0.5f)]
    [InlineData(EaseType.easeInExpo, 0f, 0.0009765625f)]
    [InlineData(EaseType.easeInExpo, 1f, 1f)]
    [InlineData(EaseType.easeOutExpo, 0f, 0f)]
    [InlineData(EaseType.easeOutExpo, 1f, 0.9990234f)]
    [InlineData(EaseType.easeInOutExpo, 0.25f, 0.015625f)]
    [InlineData(EaseType.easeInOutExpo, 0.75f, 0.984375f)]
    [InlineData(EaseType.easeInCirc, 0.5f, 0.1339746f)]
    [InlineData(EaseType.easeOutCirc, 0.5f, 0.8660254f)]
    [InlineData(EaseType.easeInOutCirc, 0.25f, 0.0669873f)]
    [InlineData(EaseType.easeInOutCirc, 0.75f, 0.9330127f)]
    [InlineData(EaseType.easeInBounce, 0.5f, 0.234375f)]
    [InlineData(EaseType.easeInBounce, 0.9f, 0.924375f)]
    [InlineData(EaseType.easeOutBounce, 0.2f, 0.3025f)]
    [InlineData(EaseType.easeOutBounce, 0.5f, 0.765625f)]
    [InlineData(EaseType.easeOutBounce, 0.8f, 0.94f)]
    [InlineData(EaseType.easeOutBounce, 0.95f, 0.9845312f)]
    [InlineData(EaseType.easeOutBounce, 1f, 1f)]
    [InlineData(EaseType.easeInOutBounce, 0.25f, 0.1171875f)]
    [InlineData(EaseType.easeInOutBounce, 0.75f, 0.8828125f)]
    [InlineData(EaseType.easeInBack, 0.5f, -0.0876975f)]
    [InlineData(EaseType.easeOutBack, 0.5f, 1.087697f)]
    [InlineData(EaseType.easeInOutBack, 0.25f, -0.09968184f)]
    [InlineData(EaseType.easeInOutBack, 0.75f, 1.099682f)]
    [InlineData(EaseType.easeInElastic, 0f, 0f)]
    [InlineData(EaseType.easeInElastic, 0.5f, -0.015625f)]
    [InlineData(EaseType.easeInElastic, 0.9f, -0.25f)]
    [InlineData(EaseType.easeInElastic, 1f, 1f)]
    [InlineData(EaseType.easeOutElastic, 0f, 0f)]
    [InlineData(EaseType.easeOutElastic, 0.1f, 1.25f)]
    [InlineData(EaseType.easeOutElastic, 0.5f, 1.015625f)]
    [InlineData(EaseType.easeOutElastic, 1f, 1f)]
    [InlineData(EaseType.easeInOutElastic, 0f, 0f)]
    [InlineData(EaseType.easeInOutElastic, 0.25f, -0.0078125f)]
    [InlineData(EaseType.easeInOutElastic, 0.75f, 1.007812f)]
    [InlineData(EaseType.easeInOutElastic, 1f, 1f)]
    [InlineData(EaseType.easeInSquare, 0.999f, 0f)]
    [InlineData(EaseType.easeInSquare, 1f, 1f)]
    [InlineData(EaseType.easeOutSquare, 0f, 0f)]
    [InlineData(EaseType.easeOutSquare, 0.001f, 1f)]
    [InlineData(EaseType.easeInOutSquare, 0.499f, 0f)]
    [InlineData(EaseType.easeInOutSquare, 0.5f, 1f)]
    public void EachCurveHasItsValueAtThePoint(EaseType type, float x, float expected) =>
        Assert.Equal(expected, EaseCurves.Evaluate(type, x), 1e-5);

    /// <summary>
    /// Starts one tween per curve in the same world and compares each with direct evaluation, so a
    /// system that skipped its curve or also wrote to tweens of another would leave a wrong value.
    /// </summary>
    [Fact]
    public void EveryEaseSystemEasesExactlyTheTweensOfItsOwnCurve()
    {
        using var host = TweenHost.Create(0.25);
        // Moving from zero to one on each axis makes the position equal to the eased value, which
        // the last assertion of the loop relies on.
        var tweens = Enum.GetValues<EaseType>().ToDictionary(t => t, t => Quillfrost.Simulation.Tween.MoveEntity(host.Manager.CreateEntity(), 1f, Vector3.One, Vector3.Zero, t));

        // The frame counts add up: one frame reaches 0.25 and two more reach 0.75. Both points lie
        // inside the one-second pass, so no tween has finished or been removed when it is read.
        foreach (var (frames, x) in new[] { (1, 0.25f), (2, 0.75f) })
        {
            host.Step(frames);
            foreach (var (type, entity) in tweens)
            {
                var tween = host.Base(entity);
                Assert.Equal(x, tween.NormalizedTime);
                // Compared with ==, without the tolerance of the table test: the system must give
                // bit for bit what Evaluate gives for the same time.
                Assert.True(EaseCurves.Evaluate(type, x) == tween.Value, $"{type} at {x}: {tween.Value}");
                Assert.Equal(new Vector3(tween.Value), host.Position(entity));
            }
        }
    }

    /// <summary>
    /// Tries ids on both sides of the valid range; 35 is the boundary case, as there are 35 curves.
    /// </summary>
    [Theory]
    [InlineData(40)]
    [InlineData(-1)]
    [InlineData(35)]
    public void AnIdOutsideTheCurvesGivesEaseInOutQuad(int id)
    {
        using var host = TweenHost.Create(0.25);
        var entity = Quillfrost.Simulation.Tween.MoveEntity(host.Manager.CreateEntity(), 1f, Vector3.One, Vector3.Zero, (EaseType)id);

        // The fallback is settled when the tween is made, before any frame runs: the curve
        // component is attached and EaseTypeId names that component's type, not the id passed in.
        Assert.True(host.Manager.HasComponent<TweenEaseInOutQuad>(entity));
        Assert.Equal(TypeManager.GetTypeIndex<TweenEaseInOutQuad>(), host.Base(entity).EaseTypeId);
        host.Step();
        // In-out quad at a quarter of the pass is 2 × 0.25² = 0.125, where linear would give 0.25.
        Assert.Equal(0.125f, host.Base(entity).Value);
    }

    /// <summary>Positions frame by frame at a step of 0.25 s over a one-second pass (the last is the pass's end).</summary>
    [Theory]
    [InlineData(EaseType.easeInSquare, new[] { 0f, 0f, 0f, 10f })]
    [InlineData(EaseType.easeOutSquare, new[] { 10f, 10f, 10f, 10f })]
    [InlineData(EaseType.linear, new[] { 2.5f, 5f, 7.5f, 10f })]
    public void TheSquareCurvesHoldTheStartUntilTheLastFrameOrJumpToTheEndAtTheFirst(EaseType type, float[] expected)
    {
        using var host = TweenHost.Create(0.25);
        var entity = Quillfrost.Simulation.Tween.MoveEntity(host.Manager.CreateEntity(), 1f, new Vector3(10, 0, 0), Vector3.Zero, type);
        var seen = new List<float>();
        // The four expected values are the four frames of the pass. The entity is not marked to be
        // kept, so a fifth frame would remove it before its position could be read.
        for (int i = 0; i < expected.Length; i++)
        {
            host.Step();
            seen.Add(host.Position(entity).X);
        }

        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// Runs two curves whose output does not stay neatly between start and target: one ends short,
    /// the other leaves the range on both sides. Clamping the eased value or snapping to the target
    /// at the end would fail it.
    /// </summary>
    [Fact]
    public void EaseOutExpoMovingTenTwentyFourUnitsStopsOneShortAndOvershootingCurvesAreNotClamped()
    {
        // A step of 1/16 s is exact in binary, so sixteen frames add up to exactly one second and
        // the pass ends in frame 16.
        using var host = TweenHost.Create(0.0625);
        var expo = Quillfrost.Simulation.Tween.MoveEntity(host.Manager.CreateEntity(), 1f, new Vector3(1024, 0, 0), Vector3.Zero, EaseType.easeOutExpo);
        var back = Quillfrost.Simulation.Tween.MoveEntity(host.Manager.CreateEntity(), 1f, new Vector3(10, 0, 0), Vector3.Zero, EaseType.easeInOutBack);
        var firstHalf = new List<float>();
        var secondHalf = new List<float>();
        // Frames 1 to 7 lie before the middle and go to the first list; frame 8, at exactly 0.5,
        // opens the second, whose last entry is therefore the end of the pass.
        for (int frame = 1; frame <= 16; frame++)
        {
            host.Step();
            (frame < 8 ? firstHalf : secondHalf).Add(host.Position(back).X);
        }

        // The last frame shows the pass's end, which for this curve is 2^-10 short of the target.
        Assert.True(host.Finished(expo));
        // A distance of 1024 turns the curve's shortfall into a whole unit: 1024 × (1 − 1/1024) =
        // 1023.
        Assert.Equal(1023f, host.Position(expo).X, 3);

        // In-out back dips below its start before the middle and passes its end after it.
        Assert.True(firstHalf.Min() < 0f, string.Join(", ", firstHalf));
        // At frame 12 the curve is about 1.0997, so the entity stands near 10.997; frame 4 mirrors
        // this near −0.997.
        Assert.True(secondHalf.Max() > 10f, string.Join(", ", secondHalf));
        Assert.Equal(10f, secondHalf[^1], 4);
    }
}
