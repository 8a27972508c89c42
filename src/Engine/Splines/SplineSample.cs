using System.Numerics;

namespace Engine.Splines;

/// <summary>
/// One place on a path, as an evaluation fills it: the world position, the unit direction of travel, an up direction
/// square to it, the rotation that looks along the one with the other, and the percent it was taken at. Made once by
/// its holder and filled again and again, so evaluating allocates nothing. Main thread.
/// </summary>
public sealed class SplineSample
{
    public Vector3 position;

    public Vector3 forward = Vector3.UnitZ;

    public Vector3 up = Vector3.UnitY;

    public Quaternion rotation = Quaternion.Identity;

    /// <summary>Where on its path the sample was taken, 0 to 1 (which path, its holder says).</summary>
    public double percent;

    /// <summary>The direction to the right of the way of travel.</summary>
    public Vector3 right => Vector3.Cross(up, forward);

    /// <summary>Takes every value of another sample.</summary>
    public void CopyFrom(SplineSample other)
    {
        ArgumentNullException.ThrowIfNull(other);
        position = other.position;
        forward = other.forward;
        up = other.up;
        rotation = other.rotation;
        percent = other.percent;
    }

    public override string ToString() => $"Sample({percent:0.####} at {position}, forward {forward})";
}
