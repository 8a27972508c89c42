using System.Numerics;

namespace Engine;

/// <summary>
/// A particle system as the game drives it: it holds up to <see cref="MaxParticles"/> particles, emits new ones at
/// its object's position, and lets the game read and write the particle array. Particles here do not move or age
/// by themselves; the game places them (decals drawn as particles). Main thread.
/// </summary>
[ContentType]
public sealed class ParticleSystem : Component
{
    private Particle[] particles = [];

    /// <summary>The most particles the system holds; emits beyond it are dropped.</summary>
    public int MaxParticles { get; set; } = 1000;

    /// <summary>The size new particles start with.</summary>
    public float StartSize { get; set; } = 1f;

    /// <summary>Number of live particles.</summary>
    [ContentIgnore]
    public int ParticleCount { get; private set; }

    /// <summary>Adds up to <paramref name="count"/> particles at the object's position, never past <see cref="MaxParticles"/>.</summary>
    public void Emit(int count)
    {
        var room = Math.Max(0, MaxParticles - ParticleCount);
        var added = Math.Min(Math.Max(count, 0), room);
        if (added == 0)
        {
            return;
        }

        EnsureCapacity(ParticleCount + added);
        var position = Transform.Position;
        for (var i = 0; i < added; i++)
        {
            particles[ParticleCount++] = new Particle { Position = position, StartSize = StartSize, Rotation3D = Vector3.Zero };
        }
    }

    /// <summary>Copies the live particles into the buffer, as many as fit; answers how many were copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var count = Math.Min(buffer.Length, ParticleCount);
        Array.Copy(particles, buffer, count);
        return count;
    }

    /// <summary>Replaces the live particles with the first <paramref name="count"/> of the array (at most <see cref="MaxParticles"/>).</summary>
    public void SetParticles(Particle[] source, int count)
    {
        ArgumentNullException.ThrowIfNull(source);
        count = Math.Clamp(count, 0, Math.Min(source.Length, MaxParticles));
        EnsureCapacity(count);
        Array.Copy(source, particles, count);
        ParticleCount = count;
    }

    /// <summary>Removes every particle.</summary>
    public void Clear() => ParticleCount = 0;

    private void EnsureCapacity(int needed)
    {
        if (particles.Length < needed)
        {
            Array.Resize(ref particles, Math.Max(needed, Math.Max(16, particles.Length * 2)));
        }
    }
}
