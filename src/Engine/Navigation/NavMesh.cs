using System.Numerics;

namespace Engine;

/// <summary>
/// The navigation-mesh queries: the nearest walkable point within a distance, over the enabled
/// <see cref="NavMeshSurface"/>s of this thread's loop. Main thread.
/// </summary>
public static class NavMesh
{
    /// <summary>The area mask that takes every area.</summary>
    public const int AllAreas = -1;

    [ThreadStatic]
    private static List<NavMeshSurface>? surfaces;

    /// <summary>
    /// The walkable point nearest to <paramref name="source"/> on a surface whose area is in the mask, when one lies
    /// within <paramref name="maxDistance"/>; false otherwise.
    /// </summary>
    public static bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        bool found = false;
        float best = maxDistance;
        if (surfaces is null)
        {
            return false;
        }

        foreach (var surface in surfaces)
        {
            if ((areaMask & (1 << (surface.area & 31))) == 0)
            {
                continue;
            }

            var point = surface.ClosestPoint(source);
            float distance = Vector3.Distance(point, source);
            if (distance <= best)
            {
                best = distance;
                hit = new NavMeshHit(point, distance);
                found = true;
            }
        }

        return found;
    }

    internal static void Add(NavMeshSurface surface) => (surfaces ??= []).Add(surface);

    internal static void Remove(NavMeshSurface surface) => surfaces?.Remove(surface);
}
