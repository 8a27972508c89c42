using System.Numerics;
using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;

namespace Engine.Navigation;

/// <summary>
/// An authored walkable area: a box (its centre and size around the object's position, not turned with the
/// object) whose top face the navigation bake adds as ground of its <see cref="area"/>, beside the ground it finds
/// on static colliders. A flat box (height 0) is a walkable sheet. Enabling, disabling or changing it rebakes the
/// grid before the next navigation query. Main thread.
/// </summary>
[ContentType]
public sealed class NavMeshSurface : Component
{
    private Vector3 centerValue;
    private Vector3 sizeValue = new(10f, 0f, 10f);
    private int areaValue;

    /// <summary>The box's middle relative to the object's position.</summary>
    public Vector3 center
    {
        get => centerValue;
        set
        {
            centerValue = value;
            Changed();
        }
    }

    /// <summary>The box's size in metres; the walkable face is its top.</summary>
    public Vector3 size
    {
        get => sizeValue;
        set
        {
            sizeValue = Vector3.Abs(value);
            Changed();
        }
    }

    /// <summary>The area bit of this surface's ground, 0 to 31 (queries filter areas by mask).</summary>
    public int area
    {
        get => areaValue;
        set
        {
            areaValue = value & 31;
            Changed();
        }
    }

    /// <summary>The box in world space.</summary>
    internal Bounds WorldBox => new(Transform.Position + centerValue, sizeValue);

    /// <summary>Bakes the loop's navigation grid again now (a scene's geometry changed after it loaded).</summary>
    public void BuildNavMesh() => Loop.Navigation.Bake();

    protected override void OnEnable() => Loop.Navigation.AddSurface(this);

    protected override void OnDisable() => Loop.Navigation.RemoveSurface(this);

    private void Changed()
    {
        if (IsActiveAndEnabled)
        {
            Loop.Navigation.MarkDirty();
        }
    }
}
