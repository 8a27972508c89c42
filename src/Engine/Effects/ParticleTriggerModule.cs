using Engine.Physics;

namespace Engine.Effects;

/// <summary>What a trigger module does with particles inside or entering its colliders.</summary>
public enum ParticleSystemOverlapAction
{
    Ignore = 0,

    /// <summary>The particle is removed.</summary>
    Kill = 1,

    /// <summary>The system object's <see cref="IParticleTriggerHandler"/> components are called.</summary>
    Callback = 2,
}

/// <summary>
/// Colliders the particles react to without bouncing: a particle inside one (tested against the collider's
/// bounds) is handled by <see cref="inside"/>, one that has just entered by <see cref="enter"/>. Main thread.
/// </summary>
public sealed class ParticleTriggerModule
{
    private readonly List<Collider?> colliders = [];

    public bool enabled { get; set; }

    public ParticleSystemOverlapAction inside { get; set; } = ParticleSystemOverlapAction.Kill;

    public ParticleSystemOverlapAction enter { get; set; } = ParticleSystemOverlapAction.Ignore;

    /// <summary>The number of collider slots in use.</summary>
    public int colliderCount => colliders.Count;

    /// <summary>Puts a collider into a slot, adding slots up to it.</summary>
    public void SetCollider(int index, Collider? collider)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        while (colliders.Count <= index)
        {
            colliders.Add(null);
        }

        colliders[index] = collider;
    }

    /// <summary>The collider in a slot, or none.</summary>
    public Collider? GetCollider(int index) => (uint)index < (uint)colliders.Count ? colliders[index] : null;
}
