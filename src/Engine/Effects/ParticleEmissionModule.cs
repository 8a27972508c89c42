namespace Engine.Effects;

/// <summary>
/// When a <see cref="ParticleSystem"/> emits while it plays: a rate over the cycle's time (particles per second, a
/// curve read at the normalised cycle time) and bursts at set times of each cycle. Main thread.
/// </summary>
public sealed class ParticleEmissionModule
{
    public bool enabled { get; set; } = true;

    /// <summary>Particles per second.</summary>
    public MinMaxCurve rateOverTime { get; set; }

    /// <summary>The bursts of each cycle.</summary>
    public List<ParticleBurst> bursts { get; set; } = [];

    /// <summary>The number of bursts.</summary>
    public int burstCount => bursts.Count;

    public void SetBursts(params ParticleBurst[] list) => bursts = [.. list];
}

/// <summary>
/// A burst: at <see cref="time"/> seconds into each cycle, <see cref="count"/> particles at once, repeated
/// <see cref="cycleCount"/> times every <see cref="repeatInterval"/> seconds, each time with a chance of
/// <see cref="probability"/>.
/// </summary>
public sealed class ParticleBurst
{
    public ParticleBurst()
    {
    }

    public ParticleBurst(float time, int count)
    {
        this.time = time;
        this.count = count;
    }

    public float time { get; set; }

    public MinMaxCurve count { get; set; } = 30f;

    public int cycleCount { get; set; } = 1;

    public float repeatInterval { get; set; } = 0.01f;

    public float probability { get; set; } = 1f;
}
