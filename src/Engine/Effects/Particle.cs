using System.Numerics;

namespace Engine;

/// <summary>One particle of a <see cref="ParticleSystem"/>: where it is, how large it starts and how it is turned. A plain value.</summary>
public struct Particle
{
    public Vector3 Position;

    /// <summary>The particle's size; 0 hides it.</summary>
    public float StartSize;

    /// <summary>Rotation as Euler angles in degrees.</summary>
    public Vector3 Rotation3D;
}
