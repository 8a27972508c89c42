using System.Numerics;
using Engine.Runtime;

namespace Engine.Navigation;

/// <summary>
/// The navigation queries of this thread's loop over its baked walkable grid (see <see cref="NavMeshBuildSettings"/>):
/// the nearest walkable point within a distance, and paths between two points. The grid is baked when a scene
/// finishes loading while anything navigates, and otherwise before the first query after a change. Queries
/// allocate nothing once the grid is baked. Main thread.
/// </summary>
public static class NavMesh
{
    /// <summary>The area mask that takes every area.</summary>
    public const int AllAreas = -1;

    /// <summary>How the grid is baked; a change takes effect at the next bake.</summary>
    public static NavMeshBuildSettings BuildSettings => World.Settings;

    private static NavWorld World => EngineLoop.Current.Navigation;

    /// <summary>
    /// The walkable point nearest to <paramref name="source"/> (straight-line distance) on ground whose area is in
    /// the mask, when one lies within <paramref name="maxDistance"/>; false otherwise.
    /// </summary>
    public static bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        var grid = World.Grid;
        if (!grid.TryNearest(source, maxDistance, areaMask, out var cell, out var point))
        {
            hit = default;
            return false;
        }

        hit = new NavMeshHit(point, Vector3.Distance(point, source), 1 << grid.Areas[cell]);
        return true;
    }

    /// <summary>
    /// Fills <paramref name="path"/> with a path from the ground nearest <paramref name="source"/> to the ground
    /// nearest <paramref name="target"/> (each within 2 m) over areas in the mask, crossing off-mesh links where
    /// that is shorter. Answers whether a path (complete or partial) was found.
    /// </summary>
    public static bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var world = World;
        return world.Finder.Find(world, source, target, areaMask, path) != NavMeshPathStatus.PathInvalid;
    }

    /// <summary>Bakes the grid again now from the loop's scenes (after their geometry changed).</summary>
    public static void Bake() => World.Bake();
}
