namespace Quillfrost.Simulation;

/// <summary>One ease curve: the eased value of a pass's normalized time. Implemented by the curve structs of <see cref="EaseCurves"/>.</summary>
public interface IEaseCurve
{
    /// <summary>f(x) for the normalized time <paramref name="x"/>; pure, any thread.</summary>
    float Evaluate(float x);
}

/// <summary>
/// The 35 ease curves, each a small struct so that the ease job is compiled once per curve and never branches on
/// the curve. All arithmetic is in 32-bit floats. The back curves overshoot by 1.70158 (in-out: 1.70158 × 1.525);
/// the elastic curves use the period 0.3, the amplitude 1 and the phase shift 0.075; the exponential curves have no
/// end-point cases (<see cref="InExpo"/> starts at 2^−10, <see cref="OutExpo"/> ends at 1 − 2^−10). Pure; any thread.
/// </summary>
public static class EaseCurves
{
    private const float HalfPi = MathF.PI / 2f;
    private const float ElasticFrequency = 2f * MathF.PI / 0.3f;
    private const float ElasticShift = 0.075f;
    private const float BackIn = 1.70158f;
    private const float BackInPlusOne = 2.70158f;
    private const float BackInOut = 2.5949095f;
    private const float BackInOutPlusOne = 3.5949095f;

    /// <summary>The curve <paramref name="type"/> at <paramref name="x"/>; a type outside 0 to 34 is <see cref="EaseType.easeInOutQuad"/>. Any thread.</summary>
    public static float Evaluate(EaseType type, float x) => type switch
    {
        EaseType.linear => default(Linear).Evaluate(x),
        EaseType.spring => default(Spring).Evaluate(x),
        EaseType.easeInQuad => default(InQuad).Evaluate(x),
        EaseType.easeOutQuad => default(OutQuad).Evaluate(x),
        EaseType.easeInOutQuad => default(InOutQuad).Evaluate(x),
        EaseType.easeInCubic => default(InCubic).Evaluate(x),
        EaseType.easeOutCubic => default(OutCubic).Evaluate(x),
        EaseType.easeInOutCubic => default(InOutCubic).Evaluate(x),
        EaseType.easeInQuart => default(InQuart).Evaluate(x),
        EaseType.easeOutQuart => default(OutQuart).Evaluate(x),
        EaseType.easeInOutQuart => default(InOutQuart).Evaluate(x),
        EaseType.easeInQuint => default(InQuint).Evaluate(x),
        EaseType.easeOutQuint => default(OutQuint).Evaluate(x),
        EaseType.easeInOutQuint => default(InOutQuint).Evaluate(x),
        EaseType.easeInSine => default(InSine).Evaluate(x),
        EaseType.easeOutSine => default(OutSine).Evaluate(x),
        EaseType.easeInOutSine => default(InOutSine).Evaluate(x),
        EaseType.easeInExpo => default(InExpo).Evaluate(x),
        EaseType.easeOutExpo => default(OutExpo).Evaluate(x),
        EaseType.easeInOutExpo => default(InOutExpo).Evaluate(x),
        EaseType.easeInCirc => default(InCirc).Evaluate(x),
        EaseType.easeOutCirc => default(OutCirc).Evaluate(x),
        EaseType.easeInOutCirc => default(InOutCirc).Evaluate(x),
        EaseType.easeInBounce => default(InBounce).Evaluate(x),
        EaseType.easeOutBounce => default(OutBounce).Evaluate(x),
        EaseType.easeInOutBounce => default(InOutBounce).Evaluate(x),
        EaseType.easeInBack => default(InBack).Evaluate(x),
        EaseType.easeOutBack => default(OutBack).Evaluate(x),
        EaseType.easeInOutBack => default(InOutBack).Evaluate(x),
        EaseType.easeInElastic => default(InElastic).Evaluate(x),
        EaseType.easeOutElastic => default(OutElastic).Evaluate(x),
        EaseType.easeInOutElastic => default(InOutElastic).Evaluate(x),
        EaseType.easeInSquare => default(InSquare).Evaluate(x),
        EaseType.easeOutSquare => default(OutSquare).Evaluate(x),
        EaseType.easeInOutSquare => default(InOutSquare).Evaluate(x),
        _ => default(InOutQuad).Evaluate(x),
    };

    /// <summary>
    /// The bounce curve B the bounce eases are made of: four parabolas of falling height that meet 1 at x = 1.
    /// </summary>
    public static float Bounce(float x)
    {
        const float k = 7.5625f;
        if (x < 1f / 2.75f)
        {
            return k * x * x;
        }

        if (x < 2f / 2.75f)
        {
            x -= 1.5f / 2.75f;
            return (k * x * x) + 0.75f;
        }

        if (x < 2.5f / 2.75f)
        {
            x -= 2.25f / 2.75f;
            return (k * x * x) + 0.9375f;
        }

        x -= 2.625f / 2.75f;
        return (k * x * x) + 0.984375f;
    }

    private static float Elastic(float u) => MathF.Sin((u - ElasticShift) * ElasticFrequency);

    /// <summary>x.</summary>
    public readonly struct Linear : IEaseCurve
    {
        public float Evaluate(float x) => x;
    }

    /// <summary>A damped overshoot on the clamped time s: (sin(π·s·(0.2 + 2.5·s³))·(1 − s)^2.2 + s)·(1 + 1.2·(1 − s)).</summary>
    public readonly struct Spring : IEaseCurve
    {
        public float Evaluate(float x)
        {
            float s = Math.Clamp(x, 0f, 1f);
            return ((MathF.Sin(MathF.PI * s * (0.2f + (2.5f * s * s * s))) * MathF.Pow(1f - s, 2.2f)) + s) * (1f + (1.2f * (1f - s)));
        }
    }

    /// <summary>x².</summary>
    public readonly struct InQuad : IEaseCurve
    {
        public float Evaluate(float x) => x * x;
    }

    /// <summary>−x·(x − 2).</summary>
    public readonly struct OutQuad : IEaseCurve
    {
        public float Evaluate(float x) => -x * (x - 2f);
    }

    /// <summary>0.5·t² on the first half (t = 2x), −0.5·(u·(u − 2) − 1) with u = t − 1 on the second.</summary>
    public readonly struct InOutQuad : IEaseCurve
    {
        public float Evaluate(float x)
        {
            float t = x * 2f;
            if (t < 1f)
            {
                return 0.5f * t * t;
            }

            float u = t - 1f;
            return -0.5f * ((u * (u - 2f)) - 1f);
        }
    }

    /// <summary>x³.</summary>
    public readonly struct InCubic : IEaseCurve
    {
        public float Evaluate(float x) => x * x * x;
    }

    /// <summary>(x − 1)³ + 1.</summary>
    public readonly struct OutCubic : IEaseCurve
    {
        public float Evaluate(float x)
        {
            float u = x - 1f;
            return (u * u * u) + 1f;
        }
    }

    /// <summary>0.5·t³ on the first half (t = 2x), 0.5·(u³ + 2) with u = t − 2 on the second.</summary>
    public readonly struct InOutCubic : IEaseCurve
    {
        public float Evaluate(float x)
        {
            float t = x * 2f;
            if (t < 1f)
            {
                return 0.5f * t * t * t;
            }

            float u = t - 2f;
            return 0.5f * ((u * u * u) + 2f);
        }
    }

    /// <summary>x⁴.</summary>
    public readonly struct InQuart : IEaseCurve
    {
        public float Evaluate(float x) => x * x * x * x;
    }

    /// <summary>−((x − 1)⁴ − 1).</summary>
    public readonly struct OutQuart : IEaseCurve
    {
        public float Evaluate(float x)
        {
            float u = x - 1f;
            return -((u * u * u * u) - 1f);
        }
    }

    /// <summary>0.5·t⁴ on the first half (t = 2x), −0.5·(u⁴ − 2) with u = t − 2 on the second.</summary>
    public readonly struct InOutQuart : IEaseCurve
    {
        public float Evaluate(float x)
        {
            float t = x * 2f;
            if (t < 1f)
            {
                return 0.5f * t * t * t * t;
            }

            float u = t - 2f;
            return -0.5f * ((u * u * u * u) - 2f);
        }
    }

    /// <summary>x⁵.</summary>
    public readonly struct InQuint : IEaseCurve
    {
        public float Evaluate(float x) => x * x * x * x * x;
    }

    /// <summary>(x − 1)⁵ + 1.</summary>
    public readonly struct OutQuint : IEaseCurve
    {
        public float Evaluate(float x)
        {
            float u = x - 1f;
            return (u * u * u * u * u) + 1f;
        }
    }

    /// <summary>0.5·t⁵ on the first half (t = 2x), 0.5·(u⁵ + 2) with u = t − 2 on the second.</summary>
    public readonly struct InOutQuint : IEaseCurve
    {
        public float Evaluate(float x)
        {
            float t = x * 2f;
            if (t < 1f)
            {
                return 0.5f * t * t * t * t * t;
            }

            float u = t - 2f;
            return 0.5f * ((u * u * u * u * u) + 2f);
        }
    }

    /// <summary>1 − cos(x·π/2).</summary>
    public readonly struct InSine : IEaseCurve
    {
        public float Evaluate(float x) => 1f - MathF.Cos(x * HalfPi);
    }

    /// <summary>sin(x·π/2).</summary>
    public readonly struct OutSine : IEaseCurve
    {
        public float Evaluate(float x) => MathF.Sin(x * HalfPi);
    }

    /// <summary>−0.5·(cos(π·x) − 1).</summary>
    public readonly struct InOutSine : IEaseCurve
    {
        public float Evaluate(float x) => -0.5f * (MathF.Cos(MathF.PI * x) - 1f);
    }

    /// <summary>2^(10·(x − 1)).</summary>
    public readonly struct InExpo : IEaseCurve
    {
        public float Evaluate(float x) => MathF.Pow(2f, 10f * (x - 1f));
    }

    /// <summary>1 − 2^(−10·x).</summary>
    public readonly struct OutExpo : IEaseCurve
    {
        public float Evaluate(float x) => 1f - MathF.Pow(2f, -10f * x);
    }

    /// <summary>0.5·2^(10·(t − 1)) on the first half (t = 2x), 0.5·(2 − 2^(−10·(t − 1))) on the second.</summary>
    public readonly struct InOutExpo : IEaseCurve
    {
        public float Evaluate(float x)
        {
            float t = x * 2f;
            if (t < 1f)
            {
                return 0.5f * MathF.Pow(2f, 10f * (t - 1f));
            }

            return 0.5f * (2f - MathF.Pow(2f, -10f * (t - 1f)));
        }
    }

    /// <summary>−(√(1 − x²) − 1).</summary>
    public readonly struct InCirc : IEaseCurve
    {
        public float Evaluate(float x) => -(MathF.Sqrt(1f - (x * x)) - 1f);
    }

    /// <summary>√(1 − (x − 1)²).</summary>
    public readonly struct OutCirc : IEaseCurve
    {
        public float Evaluate(float x)
        {
            float u = x - 1f;
            return MathF.Sqrt(1f - (u * u));
        }
    }

    /// <summary>−0.5·(√(1 − t²) − 1) on the first half (t = 2x), 0.5·(√(1 − (t − 2)²) + 1) on the second.</summary>
    public readonly struct InOutCirc : IEaseCurve
    {
        public float Evaluate(float x)
        {
            float t = x * 2f;
            if (t < 1f)
            {
                return -0.5f * (MathF.Sqrt(1f - (t * t)) - 1f);
            }

            float u = t - 2f;
            return 0.5f * (MathF.Sqrt(1f - (u * u)) + 1f);
        }
    }

    /// <summary>1 − B(1 − x).</summary>
    public readonly struct InBounce : IEaseCurve
    {
        public float Evaluate(float x) => 1f - Bounce(1f - x);
    }

    /// <summary>B(x).</summary>
    public readonly struct OutBounce : IEaseCurve
    {
        public float Evaluate(float x) => Bounce(x);
    }

    /// <summary>0.5·(1 − B(1 − 2x)) on the first half, 0.5·B(2x − 1) + 0.5 on the second.</summary>
    public readonly struct InOutBounce : IEaseCurve
    {
        public float Evaluate(float x) =>
            x < 0.5f ? 0.5f * (1f - Bounce(1f - (2f * x))) : (0.5f * Bounce((2f * x) - 1f)) + 0.5f;
    }

    /// <summary>x²·(2.70158·x − 1.70158).</summary>
    public readonly struct InBack : IEaseCurve
    {
        public float Evaluate(float x) => x * x * ((BackInPlusOne * x) - BackIn);
    }

    /// <summary>u²·(2.70158·u + 1.70158) + 1 with u = x − 1.</summary>
    public readonly struct OutBack : IEaseCurve
    {
        public float Evaluate(float x)
        {
            float u = x - 1f;
            return (u * u * ((BackInPlusOne * u) + BackIn)) + 1f;
        }
    }

    /// <summary>0.5·t²·(3.5949095·t − 2.5949095) on the first half (t = 2x), 0.5·(u²·(3.5949095·u + 2.5949095) + 2) with u = t − 2 on the second.</summary>
    public readonly struct InOutBack : IEaseCurve
    {
        public float Evaluate(float x)
        {
            float t = x * 2f;
            if (t < 1f)
            {
                return 0.5f * t * t * ((BackInOutPlusOne * t) - BackInOut);
            }

            float u = t - 2f;
            return 0.5f * ((u * u * ((BackInOutPlusOne * u) + BackInOut)) + 2f);
        }
    }

    /// <summary>0 at x = 0, 1 at x = 1, else −2^(10·u)·sin((u − 0.075)·2π/0.3) with u = x − 1.</summary>
    public readonly struct InElastic : IEaseCurve
    {
        public float Evaluate(float x)
        {
            if (x == 0f)
            {
                return 0f;
            }

            if (x == 1f)
            {
                return 1f;
            }

            float u = x - 1f;
            return -MathF.Pow(2f, 10f * u) * Elastic(u);
        }
    }

    /// <summary>0 at x = 0, 1 at x = 1, else 2^(−10·x)·sin((x − 0.075)·2π/0.3) + 1.</summary>
    public readonly struct OutElastic : IEaseCurve
    {
        public float Evaluate(float x)
        {
            if (x == 0f)
            {
                return 0f;
            }

            if (x == 1f)
            {
                return 1f;
            }

            return (MathF.Pow(2f, -10f * x) * Elastic(x)) + 1f;
        }
    }

    /// <summary>
    /// 0 at x = 0 and 1 at x = 1; else with t = 2x and u = t − 1: −0.5·2^(10·u)·sin((u − 0.075)·2π/0.3) on the first
    /// half, 0.5·2^(−10·u)·sin((u − 0.075)·2π/0.3) + 1 on the second.
    /// </summary>
    public readonly struct InOutElastic : IEaseCurve
    {
        public float Evaluate(float x)
        {
            if (x == 0f)
            {
                return 0f;
            }

            float t = x * 2f;
            if (t == 2f)
            {
                return 1f;
            }

            float u = t - 1f;
            return t < 1f
                ? -0.5f * MathF.Pow(2f, 10f * u) * Elastic(u)
                : (0.5f * MathF.Pow(2f, -10f * u) * Elastic(u)) + 1f;
        }
    }

    /// <summary>0 until the end of the pass, 1 at x = 1.</summary>
    public readonly struct InSquare : IEaseCurve
    {
        public float Evaluate(float x) => x < 1f ? 0f : 1f;
    }

    /// <summary>1 as soon as the pass has begun (x > 0), else 0.</summary>
    public readonly struct OutSquare : IEaseCurve
    {
        public float Evaluate(float x) => x > 0f ? 1f : 0f;
    }

    /// <summary>0 on the first half, 1 from x = 0.5.</summary>
    public readonly struct InOutSquare : IEaseCurve
    {
        public float Evaluate(float x) => x < 0.5f ? 0f : 1f;
    }
}
