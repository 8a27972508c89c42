using System.Numerics;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>
/// One particle of a <see cref="ParticleSystem"/>: where it is (in the system's simulation space), how it moves,
/// its size, turn, colour, life and random seed. A plain value: read the live particles with
/// <see cref="ParticleSystem.GetParticles(Particle[])"/>, change them and write them back with
/// <see cref="ParticleSystem.SetParticles(Particle[], int)"/>.
/// </summary>
public struct Particle
{
    public Vector3 Position;

    /// <summary>Metres per second the particle carries (gravity and collisions change it).</summary>
    public Vector3 Velocity;

    /// <summary>What the velocity-over-lifetime module added on the last step, speed factor included.</summary>
    public Vector3 AnimatedVelocity;

    /// <summary>The particle's size (edge of its square); 0 hides it.</summary>
    public float StartSize;

    /// <summary>Rotation as Euler angles in degrees; a camera-facing particle turns by the Z angle.</summary>
    public Vector3 Rotation3D;

    public Color StartColor;

    /// <summary>Seconds left to live; the particle is removed when it reaches 0.</summary>
    public float RemainingLifetime;

    /// <summary>Seconds the particle lives in all.</summary>
    public float StartLifetime;

    /// <summary>A random number fixed for the particle's life (the game picks targets by it).</summary>
    public uint RandomSeed;

    /// <summary>Where the last collision ray ended (system space); kept only when <see cref="Tracked"/>.</summary>
    internal Vector3 CollisionFrom;

    internal ParticleState State;

    /// <summary>The velocity it moved with on the last step: carried plus animated.</summary>
    public readonly Vector3 TotalVelocity => Velocity + AnimatedVelocity;

    /// <summary>The turn about the view axis in degrees (the Z angle).</summary>
    public float Rotation
    {
        readonly get => Rotation3D.Z;
        set => Rotation3D.Z = value;
    }

    internal readonly bool Tracked => (State & ParticleState.Tracked) != 0;
}

/// <summary>What the simulation keeps about a particle between steps.</summary>
[Flags]
internal enum ParticleState : byte
{
    None = 0,

    /// <summary><see cref="Particle.CollisionFrom"/> holds the end of the last collision ray.</summary>
    Tracked = 1,

    /// <summary>Came to rest on a collider: no gravity, no more collision rays.</summary>
    Resting = 2,

    /// <summary>Inside one of the trigger module's colliders at the last step.</summary>
    Inside = 4,
}
