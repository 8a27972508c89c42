namespace Engine.Effects;

/// <summary>
/// Velocity over each particle's life: curves per axis read at the particle's normalised age, in local or world
/// space, added to what the particle carries, and a speed factor on the sum. Main thread.
/// </summary>
public sealed class ParticleVelocityModule
{
    public bool enabled { get; set; }

    public MinMaxCurve x { get; set; }

    public MinMaxCurve y { get; set; }

    public MinMaxCurve z { get; set; }

    public ParticleSystemSimulationSpace space { get; set; } = ParticleSystemSimulationSpace.Local;

    /// <summary>Factor on the particle's whole velocity, read at its normalised age.</summary>
    public MinMaxCurve speedModifier { get; set; } = 1f;
}
