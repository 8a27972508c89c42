/*
 * Covers the `Utls` helpers for particle effects: the maximum of a `MinMaxCurve` setting, the
 * total duration of an effect, and the scaling of a setting from its recorded start. The duration
 * is a sum of such maxima and the system's own duration, so the table of modes underlies the
 * duration test.
 */
using Engine.Animation;
using Engine.Effects;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Tests.Core;

[Collection(CoreStatics.Name)]
public class UtlsEffectsTests
{
    /// <summary>
    /// Climbs from 1 to 3 over the unit interval, so its peak is 3.
    /// </summary>
    private static readonly AnimationCurve Rising = AnimationCurve.Linear(0f, 1f, 1f, 3f);

    /// <summary>
    /// Curve modes multiply the peak by the multiplier: 2 x 3 = 6, and 0.5 x 5 = 2.5 from the upper
    /// curve. An unknown mode gives 0 even though `constantMax` is set.
    /// </summary>
    public static TheoryData<MinMaxCurve, float> Maxima => new()
    {
        { new MinMaxCurve(4f), 4f },
        { new MinMaxCurve(1f, 6f), 6f },
        { new MinMaxCurve(2f, Rising), 6f },
        { new MinMaxCurve { mode = ParticleSystemCurveMode.TwoCurves, curveMin = Rising, curveMax = AnimationCurve.Constant(5f), curveMultiplier = 0.5f }, 2.5f },
        { new MinMaxCurve { mode = (ParticleSystemCurveMode)9, constantMax = 7f }, 0f },
    };

    [Theory]
    [MemberData(nameof(Maxima))]
    public void TheMaximumOfASettingFollowsItsMode(MinMaxCurve curve, float expected) => Assert.Equal(expected, Utls.getMaxTime(curve), 5);

    [Fact]
    public void AnEffectLastsItsLongestDelayPlusItsDurationPlusItsLongestLifetime()
    {
        using var core = CoreHost.Create();
        var effect = new SceneObject("blood");
        var child = new SceneObject("drops");
        child.Transform.SetParent(effect.Transform, false);
        var system = child.AddComponent<ParticleSystem>();
        system.main.startDelay = new MinMaxCurve(0.2f, 0.5f);
        system.main.duration = 1.5f;
        system.main.startLifetime = new MinMaxCurve(1f, 2f);

        // The upper ends of the ranges count: 0.5 delay + 1.5 duration + 2 lifetime = 4.
        Assert.Equal(4f, Utls.GetEffectDuration(system), 5);
        // The search from the root has to find systems on inactive children too.
        child.SetActive(false);
        Assert.Equal(4f, Utls.GetEffectDuration(effect), 5);
        Assert.Equal(0f, Utls.GetEffectDuration(new SceneObject("empty")));
        Assert.Equal(0f, Utls.GetEffectDuration((ParticleSystem?)null));
    }

    [Fact]
    public void ParticleSettingsScaleFromTheirRecordedStartByMode()
    {
        // The result is the start, 2, times 0.5; the current value 9 plays no part.
        var constant = Utls.UpdateParticleParam(new MinMaxCurve(2f), new MinMaxCurve(9f), 0.5f);
        Assert.Equal(1f, constant.constant);

        var two = Utls.UpdateParticleParam(new MinMaxCurve(1f, 3f), new MinMaxCurve(5f, 5f), 2f);
        Assert.Equal((2f, 6f), (two.constantMin, two.constantMax));

        var start = new MinMaxCurve(1f, Rising);
        var curve = Utls.UpdateParticleParam(start, start, 0.25f);
        // Only the multiplier is scaled, and the curve object itself is shared rather than
        // rebuilt.
        Assert.Equal(0.25f, curve.curveMultiplier);
        Assert.Same(Rising, curve.curve);

        // The recorded start is a copy: scaling again starts from it, not from the last result.
        Assert.Equal(1f, start.curveMultiplier);
        Assert.Equal(0.75f, Utls.UpdateParticleParam(new MinMaxCurve(1.5f), constant, 0.5f).constant);
    }
}
