using System.Numerics;
using Engine.Characters;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>Where and in which direction particles of a <see cref="ParticleShapeModule"/> are born.</summary>
public enum ParticleSystemShapeType
{
    /// <summary>Anywhere in a ball of the radius, moving outward.</summary>
    Sphere = 0,

    /// <summary>In the upper half (+Z) of the ball, moving outward.</summary>
    Hemisphere = 1,

    /// <summary>On a disc of the radius, moving along +Z spread by the angle.</summary>
    Cone = 2,

    /// <summary>In a box of the scale, moving along +Z.</summary>
    Box = 3,

    /// <summary>On the surface of a mesh renderer's mesh, moving along its surface.</summary>
    MeshRenderer = 4,

    /// <summary>On the surface of a skinned mesh's bounds, moving outward.</summary>
    SkinnedMeshRenderer = 5,
}

/// <summary>
/// The shape particles are emitted from, in the system's object space (the mesh shapes in their renderer's world
/// space). Disabled, particles start at the object's position moving along its forward axis. Main thread.
/// </summary>
public sealed class ParticleShapeModule
{
    public bool enabled { get; set; }

    public ParticleSystemShapeType shapeType { get; set; } = ParticleSystemShapeType.Cone;

    /// <summary>Radius of the sphere, hemisphere and cone in metres.</summary>
    public float radius { get; set; } = 1f;

    /// <summary>Spread of the cone in degrees from its axis.</summary>
    public float angle { get; set; } = 25f;

    /// <summary>Size of the box shape.</summary>
    public Vector3 scale { get; set; } = Vector3.One;

    /// <summary>Offset of the shape from the object.</summary>
    public Vector3 position { get; set; }

    /// <summary>The renderer of the mesh shape.</summary>
    public MeshRenderer? meshRenderer { get; set; }

    /// <summary>The skinned mesh of the skinned shape.</summary>
    public SkinnedMeshRenderer? skinnedMeshRenderer { get; set; }

    /// <summary>Share (0 to 1) of a random direction mixed into each start direction.</summary>
    public float randomDirectionAmount { get; set; }
}
