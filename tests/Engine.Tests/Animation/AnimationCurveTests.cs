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
