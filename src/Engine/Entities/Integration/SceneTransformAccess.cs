using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Entities.Transforms;
using Engine.Runtime;

namespace Engine.Entities.Integration;

/// <summary>
/// The link between an entity and a scene object's <see cref="Transform"/>: world pose and local scale pass
/// straight through, and the link reads as gone once the object is destroyed. One adapter per transform, made on
/// first use and kept while the transform lives, so pooled objects that are linked again and again allocate once.
/// Main thread.
/// </summary>
public sealed class SceneTransformAccess : ITransformAccess
{
    private static readonly ConditionalWeakTable<Transform, SceneTransformAccess> Adapters = [];

    private SceneTransformAccess(Transform transform)
    {
        Transform = transform;
    }

    /// <summary>The transform this adapter stands for.</summary>
    public Transform Transform { get; }

    /// <inheritdoc />
    public bool IsAlive => !Transform.IsDestroyed && !Transform.SceneObject.IsDestroyed;

    /// <inheritdoc />
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <inheritdoc />
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <inheritdoc />
    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    /// <summary>The adapter of <paramref name="transform"/>; main thread.</summary>
    public static SceneTransformAccess For(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Adapters.GetValue(transform, static t => new SceneTransformAccess(t));
    }
}
