using Engine.Animation;

namespace Engine.Effects;

/// <summary>How a <see cref="MinMaxCurve"/> gives its value.</summary>
public enum ParticleSystemCurveMode
{
    /// <summary>One number: <see cref="MinMaxCurve.constant"/>.</summary>
    Constant = 0,

    /// <summary>A curve over the normalised time, times <see cref="MinMaxCurve.curveMultiplier"/>.</summary>
    Curve = 1,

    /// <summary>A random share between two curves, times the multiplier.</summary>
    TwoCurves = 2,

    /// <summary>A random share between <see cref="MinMaxCurve.constantMin"/> and <see cref="MinMaxCurve.constantMax"/>.</summary>
    TwoConstants = 3,
}

/// <summary>
/// A particle setting that is a number, a random number between two, a curve over the normalised time (of the
/// system's cycle for start values, of the particle's life for values over a lifetime) or a random share between
/// two curves. A value: copies are independent, except that they share the curves they point to. Content writes
/// <c>{ "constant": 2 }</c> or <c>{ "mode": "TwoConstants", "constantMin": 1, "constantMax": 3 }</c>; code may
/// assign a number. Any thread for reading.
/// </summary>
public struct MinMaxCurve
{
    public MinMaxCurve()
    {
    }

    public MinMaxCurve(float value)
    {
        constantMax = value;
    }

    public MinMaxCurve(float min, float max)
    {
        mode = ParticleSystemCurveMode.TwoConstants;
        constantMin = min;
        constantMax = max;
    }

    public MinMaxCurve(float multiplier, AnimationCurve curve)
    {
        mode = ParticleSystemCurveMode.Curve;
        curveMultiplier = multiplier;
        curveMax = curve;
    }

    public ParticleSystemCurveMode mode { get; set; }

    /// <summary>The number of the constant mode (the same field as <see cref="constantMax"/>).</summary>
    public float constant
    {
        readonly get => constantMax;
        set => constantMax = value;
    }

    public float constantMin { get; set; }

    public float constantMax { get; set; }

    /// <summary>The curve of the curve mode (the same field as <see cref="curveMax"/>).</summary>
    public AnimationCurve? curve
    {
        readonly get => curveMax;
        set => curveMax = value;
    }

    public AnimationCurve? curveMin { get; set; }

    public AnimationCurve? curveMax { get; set; }

    /// <summary>Factor on the curves' values.</summary>
    public float curveMultiplier { get; set; } = 1f;

    public static implicit operator MinMaxCurve(float value) => new(value);

    /// <summary>The value at a normalised time with the upper value (the largest of two).</summary>
    public readonly float Evaluate(float time) => Evaluate(time, 1f);

    /// <summary>
    /// The value at a normalised time (0 to 1); <paramref name="share"/> (0 to 1) picks between the two values or
    /// curves of the two-value modes.
    /// </summary>
    public readonly float Evaluate(float time, float share) => mode switch
    {
        ParticleSystemCurveMode.Constant => constantMax,
        ParticleSystemCurveMode.TwoConstants => constantMin + ((constantMax - constantMin) * share),
        ParticleSystemCurveMode.Curve => (curveMax?.Evaluate(time) ?? 0f) * curveMultiplier,
        ParticleSystemCurveMode.TwoCurves => Lerp(curveMin?.Evaluate(time) ?? 0f, curveMax?.Evaluate(time) ?? 0f, share) * curveMultiplier,
        _ => 0f,
    };

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
