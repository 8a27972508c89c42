using System.Numerics;
using Engine.Runtime;

namespace Quillfrost.Core;

public static partial class Utls
{
    /// <summary>(v.x, 0, v.y): a ground-plane point from its two coordinates.</summary>
    public static Vector3 x0z(Vector2 v) => new(v.X, 0f, v.Y);

    /// <summary>(v.x, v.z): the ground-plane coordinates of a point.</summary>
    public static Vector2 xy0(Vector3 v) => new(v.X, v.Z);

    /// <summary>The mean of the three components.</summary>
    public static float Average(Vector3 v) => (v.X + v.Y + v.Z) / 3f;

    /// <summary>A quarter turn in the ground plane: clockwise (dir.z, 0, −dir.x), otherwise (−dir.z, 0, dir.x).</summary>
    public static Vector3 RotateVector90(Vector3 dir, bool clockwise) =>
        clockwise ? new Vector3(dir.Z, 0f, -dir.X) : new Vector3(-dir.Z, 0f, dir.X);

    /// <summary>
    /// The pose that keeps the same relation to the new anchor as the old pose had to the old anchor (anchors
    /// taken with unit scale): position M(new) · M(old)⁻¹ · old position, rotation new · (old⁻¹ · old rotation).
    /// </summary>
    public static void CalculateRelativePoseToNewAnchor(
        Vector3 oldAnchorPos,
        Quaternion oldAnchorRot,
        Vector3 newAnchorPos,
        Quaternion newAnchorRot,
        Vector3 oldWorldPos,
        Quaternion oldWorldRot,
        out Vector3 newWorldPos,
        out Quaternion newWorldRot)
    {
        var inverseOld = Quaternion.Inverse(oldAnchorRot);
        var local = Vector3.Transform(oldWorldPos - oldAnchorPos, inverseOld);
        newWorldPos = newAnchorPos + Vector3.Transform(local, newAnchorRot);
        newWorldRot = newAnchorRot * (inverseOld * oldWorldRot);
    }

    /// <summary>
    /// A random point in a box of the given centre and size in the frame of <paramref name="box"/>, drawn from
    /// the global random generator (three float draws, one per axis): the offset from the centre is turned by the
    /// box object's world rotation; without <paramref name="includeY"/> the point's component along the object's
    /// up direction is removed; the object's world position is added. The object's scale is not applied.
    /// The box collider form builds on this.
    /// </summary>
    internal static Vector3 GetPointInBox(Transform box, Vector3 center, Vector3 size, bool includeY)
    {
        var min = center - (size / 2f);
        var max = center + (size / 2f);
        var u = new Vector3(
            RandomKeeper.globalRandom.NextFloat(),
            RandomKeeper.globalRandom.NextFloat(),
            RandomKeeper.globalRandom.NextFloat());
        var p = min + ((max - min) * u);
        var rotation = box.Rotation;
        var q = center + Vector3.Transform(p - center, rotation);
        if (!includeY)
        {
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            q -= up * Vector3.Dot(q, up);
        }

        return box.Position + q;
    }
}
