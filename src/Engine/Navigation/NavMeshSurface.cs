using System.Numerics;

namespace Engine;

/// <summary>
/// Stand-in for the baked navigation mesh of a scene: a walkable box (its centre and size in the object's
/// unrotated world frame) that <see cref="NavMesh"/> samples while the component is enabled. Main thread.
/// </summary>
[ContentType]
public sealed class NavMeshSurface : Component
{
    public Vector3 center;

    public Vector3 size = new(10f, 0f, 10f);

    /// <summary>The area bit of this surface, 0 to 31.</summary>
    public int area;

    /// <summary>The walkable point of this surface nearest to the position.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        var middle = Transform.Position + center;
        var half = size * 0.5f;
        return Vector3.Clamp(position, middle - half, middle + half);
    }

    protected override void OnEnable() => NavMesh.Add(this);

    protected override void OnDisable() => NavMesh.Remove(this);
}
