using Engine.Runtime;

namespace Engine.Splines;

/// <summary>
/// Metadata of a spline control point: a component on the point's object (beside its <see cref="SplinePoint"/>).
/// The game derives its kinds; the spline finds them by type. Main thread.
/// </summary>
public abstract class SplineMetaData : Component
{
}

/// <summary>
/// Metadata holding a number that the spline interpolates toward the next control point's metadata of the same kind
/// (<see cref="SplineComputer.GetInterpolatedValue{T}"/>). Main thread.
/// </summary>
public abstract class SplineMetaDataFloat : SplineMetaData
{
    /// <summary>The number this point holds.</summary>
    public abstract float MetaDataValue { get; }

    /// <summary>
    /// The value a share <paramref name="t"/> (limited to 0 to 1) of the way from this point to the next: straight
    /// toward <paramref name="next"/> when it is of the same kind, otherwise this point's own value.
    /// </summary>
    public virtual float Interpolate(SplineMetaDataFloat? next, float t)
    {
        if (next is null || next.GetType() != GetType())
        {
            return MetaDataValue;
        }

        return MetaDataValue + ((next.MetaDataValue - MetaDataValue) * Math.Clamp(t, 0f, 1f));
    }
}
