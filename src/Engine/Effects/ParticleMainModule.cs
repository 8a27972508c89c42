using Engine.Rendering;

namespace Engine.Effects;

/// <summary>Where a particle system keeps its particles' positions.</summary>
public enum ParticleSystemSimulationSpace
{
    /// <summary>Relative to the system's object: particles move with it.</summary>
    Local = 0,

    /// <summary>In the world: particles stay where they were emitted when the object moves.</summary>
    World = 1,
}

/// <summary>
/// The main settings of a <see cref="ParticleSystem"/>: the cycle (duration, looping, start delay), the start values
/// of each particle (lifetime, speed, size, turn, colour; curves are read at the cycle's normalised time when the
/// particle is emitted), gravity, the simulation space, the most particles alive and whether it plays when
/// enabled. Main thread.
/// </summary>
public sealed class ParticleMainModule
{
    private int maxParticlesValue = 1000;

    /// <summary>Seconds of one cycle of emission.</summary>
    public float duration { get; set; } = 5f;

    /// <summary>Whether the cycle repeats; otherwise the system stops emitting after one.</summary>
    public bool loop { get; set; } = true;

    /// <summary>Seconds between <see cref="ParticleSystem.Play"/> and the start of the first cycle.</summary>
    public MinMaxCurve startDelay { get; set; }

    /// <summary>Seconds each particle lives.</summary>
    public MinMaxCurve startLifetime { get; set; } = 5f;

    /// <summary>Metres per second along the shape's direction at emission.</summary>
    public MinMaxCurve startSpeed { get; set; } = 5f;

    /// <summary>Edge of each particle's square in metres.</summary>
    public MinMaxCurve startSize { get; set; } = 1f;

    /// <summary>Turn about the view axis in degrees at emission.</summary>
    public MinMaxCurve startRotation { get; set; }

    public Color startColor { get; set; } = Color.White;

    /// <summary>Share of the world's gravity that pulls the particles.</summary>
    public float gravityModifier { get; set; }

    public ParticleSystemSimulationSpace simulationSpace { get; set; } = ParticleSystemSimulationSpace.World;

    /// <summary>Factor on the time the system advances by.</summary>
    public float simulationSpeed { get; set; } = 1f;

    /// <summary>The most particles alive at once; emission beyond it is dropped, and lowering it removes the newest.</summary>
    public int maxParticles
    {
        get => maxParticlesValue;
        set => maxParticlesValue = Math.Max(0, value);
    }

    /// <summary>Whether the system starts playing when it is enabled.</summary>
    public bool playOnAwake { get; set; }
}
