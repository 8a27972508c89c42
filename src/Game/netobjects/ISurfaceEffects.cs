using System.Numerics;
using Engine.Physics;
using Engine.Runtime;

namespace Quillfrost.NetObjects;

/// <summary>
/// The characters subsystem's surface manager as the shared hit routine calls it: spawns the impact effect and decal
/// of the surface that was hit. It may not exist (<see cref="Current"/> is none then, and hits show no effect); the
/// manager installs itself when it is created. Main thread only.
/// </summary>
public interface ISurfaceEffects
{
    /// <summary>The scene's surface manager, or none.</summary>
    public static ISurfaceEffects? Current { get; set; }

    /// <summary>Spawns the effect; answers whether one was spawned.</summary>
    bool SpawnEffect(
        Transform? hitTransform,
        Collider? hitCollider,
        Vector2 textureCoord,
        Vector3 point,
        Vector3 normal,
        int triangleIndex,
        ImpactEvent? impact,
        bool decalsAllowed,
        float volume);
}
