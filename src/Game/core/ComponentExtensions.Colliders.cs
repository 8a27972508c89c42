using Engine.Physics;

namespace QFT;

public static partial class ComponentExtensions
{
    /// <summary>
    /// Enables or disables each present collider whose object is active in its hierarchy; triggers are left alone
    /// when <paramref name="skipTriggers"/> is set. Main thread.
    /// </summary>
    public static void SetAllCollider(IReadOnlyList<Collider?> colliders, bool enabled, bool skipTriggers)
    {
        ArgumentNullException.ThrowIfNull(colliders);
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (IsLive(collider) && !(skipTriggers && collider!.IsTrigger))
            {
                collider!.Enabled = enabled;
            }
        }
    }

    /// <summary>
    /// Ignores (or restores) collisions between every present collider of <paramref name="collidersA"/> and every
    /// collider of <paramref name="collidersB"/>, skipping colliders of inactive objects and a collider paired with
    /// itself. Main thread.
    /// </summary>
    public static void IgnoreCollisions(IReadOnlyList<Collider?> collidersA, IReadOnlyList<Collider?> collidersB, bool ignore)
    {
        ArgumentNullException.ThrowIfNull(collidersA);
        ArgumentNullException.ThrowIfNull(collidersB);
        for (var i = 0; i < collidersB.Count; i++)
        {
            IgnoreCollisions(collidersA, collidersB[i], ignore);
        }
    }

    /// <summary>The same against one collider; nothing when it is absent or its object is inactive. Main thread.</summary>
    public static void IgnoreCollisions(IReadOnlyList<Collider?> collidersA, Collider? colliderB, bool ignore)
    {
        ArgumentNullException.ThrowIfNull(collidersA);
        if (!IsLive(colliderB))
        {
            return;
        }

        for (var i = 0; i < collidersA.Count; i++)
        {
            var collider = collidersA[i];
            if (IsLive(collider) && !ReferenceEquals(collider, colliderB))
            {
                Physics.IgnoreCollision(collider!, colliderB!, ignore);
            }
        }
    }

    private static bool IsLive(Collider? collider) =>
        collider is { IsDestroyed: false } && collider.SceneObject.ActiveInHierarchy;
}
