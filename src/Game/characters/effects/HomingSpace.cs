using System.Numerics;
using Engine.Effects;

namespace Quillfrost.Characters;

/// <summary>
/// The space a particle system simulates in, for steering its particles: world points taken into it, and where the
/// emitter stands in it. Valid for the frame it was taken in.
/// </summary>
internal readonly struct HomingSpace
{
    private readonly Matrix4x4 toSystem;
    private readonly bool local;

    private HomingSpace(bool local, Matrix4x4 toSystem, Vector3 emitter)
    {
        this.local = local;
        this.toSystem = toSystem;
        Emitter = emitter;
    }

    /// <summary>The emitter's position in the system's space.</summary>
    public Vector3 Emitter { get; }

    public static HomingSpace Of(ParticleSystem system)
    {
        bool local = system.main.simulationSpace == ParticleSystemSimulationSpace.Local;
        return local
            ? new HomingSpace(true, system.Transform.WorldToLocalMatrix, Vector3.Zero)
            : new HomingSpace(false, Matrix4x4.Identity, system.Transform.Position);
    }

    /// <summary>A world point in the system's space.</summary>
    public Vector3 ToSystem(Vector3 world) => local ? Vector3.Transform(world, toSystem) : world;
}
