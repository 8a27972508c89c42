using System.Numerics;
using Engine.Physics;

namespace Quillfrost.Core;

public static partial class Utls
{
    /// <summary>
    /// A random point inside the box, drawn from the global random generator (one draw per axis, x then y then z):
    /// uniform within the box's size around its centre in the box's own frame, turned with the box object's world
    /// rotation, and placed at the object's world position. Without <paramref name="includeY"/> the offset loses its
    /// part along the object's up direction, so the point lies on the plane through the object's origin. The object's
    /// scale is not applied. Main thread.
    /// </summary>
    public static Vector3 GetPointInCollider(BoxCollider box, bool includeY)
    {
        ArgumentNullException.ThrowIfNull(box);
        var half = box.Size * 0.5f;
        var min = box.Center - half;
        var max = box.Center + half;
        var u = new Vector3(RandomKeeper.globalRandom.NextFloat(), RandomKeeper.globalRandom.NextFloat(), RandomKeeper.globalRandom.NextFloat());
        var p = min + ((max - min) * u);
        var rotation = box.Transform.Rotation;
        var q = box.Center + Vector3.Transform(p - box.Center, rotation);
        if (!includeY)
        {
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            q -= Vector3.Dot(q, up) * up;
        }

        return box.Transform.Position + q;
    }
}
