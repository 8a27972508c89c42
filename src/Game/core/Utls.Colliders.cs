using Engine.Physics;
using Engine.Runtime;
using QFT;

namespace Quillfrost.Core;

public static partial class Utls
{
    [ThreadStatic]
    private static List<Collider>? collidersA;

    [ThreadStatic]
    private static List<Collider>? collidersB;

    /// <summary>
    /// Tells physics to ignore collisions between each enabled collider of an active object in A's hierarchy and
    /// each such collider in B's; nothing when either side has none. Main thread.
    /// </summary>
    public static void IgnoreCollisions(SceneObject objectA, SceneObject objectB)
    {
        ArgumentNullException.ThrowIfNull(objectA);
        ArgumentNullException.ThrowIfNull(objectB);
        var a = collidersA ??= [];
        var b = collidersB ??= [];
        try
        {
            EnabledColliders(objectA, a);
            EnabledColliders(objectB, b);
            if (a.Count > 0 && b.Count > 0)
            {
                ComponentExtensions.IgnoreCollisions(a, b, ignore: true);
            }
        }
        finally
        {
            a.Clear();
            b.Clear();
        }
    }

    private static void EnabledColliders(SceneObject root, List<Collider> into)
    {
        root.GetComponentsInChildren(into);
        into.RemoveAll(static c => !c.Enabled);
    }
}
