using Engine.Assets;
using Engine.Runtime;

namespace Engine.Splines;

/// <summary>
/// A control point of the <see cref="SplineComputer"/> on its parent object: its local position there is the
/// point's position in the spline's space, the order of the children is the order of the points, and the
/// metadata components on its object (<see cref="SplineMetaData"/>) are the point's metadata. Enabling or
/// disabling a point marks its spline dirty. Main thread.
/// </summary>
[ContentType]
public sealed class SplinePoint : Component
{
    /// <summary>The spline the point belongs to: the one on its parent, or none.</summary>
    public SplineComputer? spline => Transform.Parent?.SceneObject.GetComponent<SplineComputer>();

    /// <summary>The point's place in its spline, -1 when it is none of its points.</summary>
    public int index => spline?.IndexOf(this) ?? -1;

    /// <summary>The point's own metadata of a kind, or none; nothing is made.</summary>
    public T? GetMetaData<T>()
        where T : SplineMetaData => SceneObject.GetComponent<T>();

    protected override void OnEnable() => spline?.MarkDirty();

    protected override void OnDisable() => spline?.MarkDirty();
}
