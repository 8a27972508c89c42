/*
 * Checks how a keyed curve turns a time into a value: between keys, outside them, with tangents
 * and with wrap modes. The first class builds curves from plain keys and from the Constant and
 * Linear factories. The second sets tangents through Ease, or wraps a straight 0-to-1 line so that
 * each expected value can be read as the wrapped time itself.
 */
using Engine.Animation;

namespace Engine.Tests.Animation;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(-5f, 2f)]
    [InlineData(-1f, 2f)]
    [InlineData(-0.5f, 1.5f)]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 0.75f)]
    [InlineData(1f, 0.5f)]
    [InlineData(9f, 0.5f)]
    public void ACurveIsLinearBetweenItsKeysAndFlatOutsideThemWhateverTheKeyOrder(float time, float expected)
    {
        // The keys are out of time order on purpose, so Evaluate has to find neighbours by time:
        // at -0.5 they are (-1, 2) and (0, 1), giving 1.5.
        var curve = new AnimationCurve
        {
            keys =
            [
                new AnimationCurve.Keyframe { time = 1f, value = 0.5f },
                new AnimationCurve.Keyframe { time = -1f, value = 2f },
                new AnimationCurve.Keyframe { time = 0f, value = 1f },
            ],
        };
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Fact]
    public void AnEmptyCurveIsZeroAndAConstantOneIsItsValueEverywhere()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(1.5f, AnimationCurve.Constant(1.5f).Evaluate(-100f));
        Assert.Equal(5f, AnimationCurve.Linear(0f, 0f, 2f, 10f).Evaluate(1f));
    }
}

public class AnimationCurveTangentTests
{
    /// <summary>
    /// With both tangents 0 this gives 3t² - 2t³, so 0.25 yields 0.1875 - 0.03125 = 0.15625.
    /// </summary>
    private static AnimationCurve Ease(float outA, float inB) => new()
    {
        keys =
        [
            new AnimationCurve.Keyframe { time = 0f, value = 0f, outTangent = outA },
            new AnimationCurve.Keyframe { time = 1f, value = 1f, inTangent = inB },
        ],
    };

    [Theory]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 1f)]
    public void FlatTangentsGiveTheHermiteEase(float time, float expected) =>
        Assert.Equal(expected, Ease(0f, 0f).Evaluate(time), 5);

    [Fact]
    public void AKeyWithoutATangentOnOneSideTakesTheSegmentSlope()
    {
        // Slope 1 on both ends of a unit segment is the straight line.
        Assert.Equal(0.25f, Ease(1f, 1f).Evaluate(0.25f), 5);
        // The first key sets no outgoing tangent, so the segment slope 2 / 2 = 1 stands in. Taking
        // it as flat would give 0.75 at the middle, not 1.
        var halfAuthored = new AnimationCurve
        {
            keys = [new AnimationCurve.Keyframe { time = 0f, value = 0f }, new AnimationCurve.Keyframe { time = 2f, value = 2f, inTangent = 1f }],
        };
        Assert.Equal(1f, halfAuthored.Evaluate(1f), 5);
    }

    [Theory]
    [InlineData(CurveWrapMode.Clamp, 2.5f, 1f)]
    [InlineData(CurveWrapMode.Loop, 2.25f, 0.25f)]
    [InlineData(CurveWrapMode.PingPong, 1.25f, 0.75f)]
    [InlineData(CurveWrapMode.PingPong, 2.25f, 0.25f)]
    public void WrapModesRepeatTheKeyedRangeAfterTheLastKey(CurveWrapMode mode, float time, float expected)
    {
        // PingPong runs back on odd passes, so 1.25 reads 0.75, and forward on even ones, so 2.25
        // reads 0.25.
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        curve.postWrapMode = mode;
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Fact]
    public void LoopingBeforeTheFirstKeyCountsBackwardsFromTheEnd()
    {
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        curve.preWrapMode = CurveWrapMode.Loop;
        Assert.Equal(0.75f, curve.Evaluate(-0.25f), 5);
        // A NaN time must give a plain number even while looping.
        Assert.Equal(0f, curve.Evaluate(float.NaN), 5);
    }
}
