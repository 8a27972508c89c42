using Engine.Effects;
using Engine.Runtime;

namespace Quillfrost.Core;

public static partial class Utls
{
    /// <summary>
    /// The largest value of a particle setting: a constant gives itself, two constants the upper one, a curve or two
    /// curves the upper curve's value at time 1 times the curve multiplier; any other mode gives 0. Any thread.
    /// </summary>
    public static float getMaxTime(MinMaxCurve curve) => curve.mode switch
    {
        ParticleSystemCurveMode.Constant => curve.constant,
        ParticleSystemCurveMode.TwoConstants => curve.constantMax,
        ParticleSystemCurveMode.Curve or ParticleSystemCurveMode.TwoCurves => (curve.curveMax?.Evaluate(1f) ?? 0f) * curve.curveMultiplier,
        _ => 0f,
    };

    /// <summary>
    /// Seconds an effect lasts: its longest start delay, plus its duration, plus the upper constant of its start
    /// lifetime; 0 without a particle system. Main thread.
    /// </summary>
    public static float GetEffectDuration(ParticleSystem? system)
    {
        if (system is null)
        {
            return 0f;
        }

        var main = system.main;
        return getMaxTime(main.startDelay) + main.duration + main.startLifetime.constantMax;
    }

    /// <summary>The duration of the first particle system on the object or below it, inactive ones included; 0 without one. Main thread.</summary>
    public static float GetEffectDuration(SceneObject? effect) =>
        effect is null ? 0f : GetEffectDuration(effect.GetComponentInChildren<ParticleSystem>(includeInactive: true));

    /// <summary>
    /// <paramref name="currentParam"/> scaled from <paramref name="startParam"/> by its mode: a constant becomes the
    /// start constant times the scale, two constants both become the start's times the scale, a curve or two curves
    /// get the scale as their curve multiplier; any other mode is left. Answers the changed value. Any thread.
    /// </summary>
    public static MinMaxCurve UpdateParticleParam(MinMaxCurve startParam, MinMaxCurve currentParam, float scale)
    {
        switch (currentParam.mode)
        {
            case ParticleSystemCurveMode.TwoConstants:
                currentParam.constantMin = startParam.constantMin * scale;
                currentParam.constantMax = startParam.constantMax * scale;
                break;
            case ParticleSystemCurveMode.Constant:
                currentParam.constant = startParam.constant * scale;
                break;
            case ParticleSystemCurveMode.Curve:
            case ParticleSystemCurveMode.TwoCurves:
                currentParam.curveMultiplier = scale;
                break;
        }

        return currentParam;
    }
}
