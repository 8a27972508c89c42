using System.Numerics;

namespace Engine.Entities.Transforms;

/// <summary>
/// What the entity runtime needs of a scene object's transform, so that an entity can stand for the object: its
/// world pose to copy in and out, its local scale, and whether the object still exists. The runtime layer's
/// <c>Transform</c> implements it (directly or through a thin adapter) when the two are joined. Main thread only:
/// scene objects are not thread-safe, so jobs never touch it.
/// </summary>
public interface ITransformAccess
{
    /// <summary>False once the scene object has been destroyed; copies skip such objects.</summary>
    bool IsAlive { get; }

    /// <summary>World-space position.</summary>
    Vector3 Position { get; set; }

    /// <summary>World-space rotation.</summary>
    Quaternion Rotation { get; set; }

    /// <summary>Scale relative to the parent.</summary>
    Vector3 LocalScale { get; set; }
}
