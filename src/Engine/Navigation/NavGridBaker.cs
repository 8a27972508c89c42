using System.Numerics;
using Engine.Logging;
using Engine.Physics;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Navigation;

/// <summary>
/// Bakes the walkable grid of a loop from its scenes: the static colliders (no rigid body, or a kinematic one) that
/// are enabled, not triggers and not left out by a <see cref="NavMeshModifier"/>, and the enabled
/// <see cref="NavMeshSurface"/> boxes. Each cell covered by a collider casts one ray straight down; the first static
/// collider it meets decides the cell: on a walkable layer and no steeper than the slope limit it is ground at that
/// height, otherwise the cell is blocked. A surface box is ground at its top face wherever no collider rises higher.
/// Cells near a blocked cell or a wall (a rise steeper than the slope limit and higher than a step) are then taken
/// away up to the agent radius, so paths keep clear of walls; the outer edge of the ground is not eroded. Main
/// thread, at scene load or on request; it allocates.
/// </summary>
internal static class NavGridBaker
{
    private const int RayHits = 8;

    public static NavGrid Bake(EngineLoop loop, NavMeshBuildSettings settings, IReadOnlyList<NavMeshSurface> surfaces)
    {
        var cellSize = settings.CellSize > 0.01f && float.IsFinite(settings.CellSize) ? settings.CellSize : 0.25f;
        var colliders = new List<Collider>();
        GatherStaticColliders(loop, colliders);

        var walkable = settings.WalkableLayers;
        var haveRegion = false;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var collider in colliders)
        {
            if ((walkable & (1 << collider.SceneObject.Layer)) == 0)
            {
                continue;
            }

            var bounds = collider.Bounds;
            min = Vector3.Min(min, bounds.Min);
            max = Vector3.Max(max, bounds.Max);
            haveRegion = true;
        }

        foreach (var surface in surfaces)
        {
            var box = surface.WorldBox;
            min = Vector3.Min(min, box.Min);
            max = Vector3.Max(max, box.Max);
            haveRegion = true;
        }

        if (!haveRegion || !float.IsFinite(min.X + min.Z + max.X + max.Z))
        {
            return NavGrid.Empty;
        }

        var width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cellSize));
        var depth = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cellSize));
        var limit = Math.Max(1, settings.MaxCells);
        if ((long)width * depth > limit)
        {
            var side = (int)Math.Sqrt(limit);
            var middle = (min + max) * 0.5f;
            Log.Warning($"The navigation grid of {width}x{depth} cells is larger than {limit}; only {side}x{side} cells around the middle of the scene are baked.");
            width = Math.Min(width, side);
            depth = Math.Min(depth, side);
            min.X = middle.X - (width * cellSize * 0.5f);
            min.Z = middle.Z - (depth * cellSize * 0.5f);
        }

        // The rays start above every static collider, blocking ones included: a ray starting inside one misses it.
        foreach (var collider in colliders)
        {
            var bounds = collider.Bounds;
            min.Y = MathF.Min(min.Y, bounds.Min.Y);
            max.Y = MathF.Max(max.Y, bounds.Max.Y);
        }

        var grid = new NavGrid(min.X, min.Z, cellSize, width, depth, Math.Max(0f, settings.StepHeight));
        Array.Fill(grid.Heights, float.NegativeInfinity);
        var blocked = new bool[grid.CellCount];
        CastColumns(loop.PhysicsWorld, grid, colliders, settings, min.Y - 1f, max.Y + 1f, blocked);
        AddSurfaces(grid, surfaces, blocked);
        Erode(grid, settings, blocked);
        grid.BuildMoves();
        return grid;
    }

    private static void GatherStaticColliders(EngineLoop loop, List<Collider> results)
    {
        var found = new List<Collider>();
        var roots = new List<SceneObject>();
        void Visit(Scene scene)
        {
            scene.GetRootObjects(roots);
            foreach (var root in roots)
            {
                root.GetComponentsInChildren(found);
                foreach (var collider in found)
                {
                    if (!collider.IsActiveAndEnabled || collider.IsTrigger || NavMeshModifier.IgnoresFromBuild(collider))
                    {
                        continue;
                    }

                    var body = collider.AttachedRigidbody;
                    if (body is null || body.IsKinematic)
                    {
                        results.Add(collider);
                    }
                }
            }
        }

        foreach (var scene in loop.Scenes.LoadedScenes)
        {
            Visit(scene);
        }

        Visit(loop.Scenes.PersistentScene);
    }

    /// <summary>One downward ray per cell that some static collider covers; the first static hit decides the cell.</summary>
    private static void CastColumns(PhysicsWorld world, NavGrid grid, List<Collider> colliders, NavMeshBuildSettings settings, float bottom, float top, bool[] blocked)
    {
        if (colliders.Count == 0)
        {
            return;
        }

        var covered = new bool[grid.CellCount];
        var statics = new Dictionary<int, bool>(colliders.Count);
        foreach (var collider in colliders)
        {
            var walkableLayer = (settings.WalkableLayers & (1 << collider.SceneObject.Layer)) != 0;
            statics[collider.InstanceId] = walkableLayer;
            var bounds = collider.Bounds;
            var x0 = Math.Max(0, grid.CellX(bounds.Min.X));
            var x1 = Math.Min(grid.Width - 1, grid.CellX(bounds.Max.X));
            var z0 = Math.Max(0, grid.CellZ(bounds.Min.Z));
            var z1 = Math.Min(grid.Depth - 1, grid.CellZ(bounds.Max.Z));
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    covered[grid.Index(x, z)] = true;
                }
            }
        }

        var minUp = MathF.Cos(Math.Clamp(settings.MaxSlope, 0f, 90f) * (MathF.PI / 180f)) - 1e-4f;
        Span<RaycastHit> hits = stackalloc RaycastHit[RayHits];
        for (var cell = 0; cell < covered.Length; cell++)
        {
            if (!covered[cell])
            {
                continue;
            }

            var centre = grid.Center(cell);
            var count = world.RaycastNonAlloc(new Vector3(centre.X, top, centre.Z), -Vector3.UnitY, hits, top - bottom,
                Physics.Physics.AllLayers, QueryTriggerInteraction.Ignore);
            for (var i = 0; i < count; i++)
            {
                if (!statics.TryGetValue(hits[i].ColliderId, out var walkableLayer))
                {
                    continue;
                }

                grid.Heights[cell] = hits[i].Point.Y;
                if (walkableLayer && hits[i].Normal.Y >= minUp)
                {
                    grid.Flags[cell] = NavGrid.WalkableFlag;
                }
                else
                {
                    blocked[cell] = true;
                }

                break;
            }
        }
    }

    private static void AddSurfaces(NavGrid grid, IReadOnlyList<NavMeshSurface> surfaces, bool[] blocked)
    {
        foreach (var surface in surfaces)
        {
            var box = surface.WorldBox;
            var height = box.Max.Y;
            var area = (byte)(surface.area & 31);
            for (var z = 0; z < grid.Depth; z++)
            {
                var cz = grid.MinZ + ((z + 0.5f) * grid.CellSize);
                if (cz < box.Min.Z || cz > box.Max.Z)
                {
                    continue;
                }

                for (var x = 0; x < grid.Width; x++)
                {
                    var cx = grid.MinX + ((x + 0.5f) * grid.CellSize);
                    var cell = grid.Index(x, z);
                    if (cx < box.Min.X || cx > box.Max.X || blocked[cell])
                    {
                        continue;
                    }

                    // A collider that rises above the surface (a wall standing on it) keeps its own top.
                    if (grid.IsWalkable(cell) && grid.Heights[cell] > height)
                    {
                        continue;
                    }

                    grid.Heights[cell] = height;
                    grid.Areas[cell] = area;
                    grid.Flags[cell] = NavGrid.WalkableFlag;
                }
            }
        }
    }

    /// <summary>Takes walkable cells within the agent radius of a blocked cell or of a wall rising beside them.</summary>
    private static void Erode(NavGrid grid, NavMeshBuildSettings settings, bool[] blocked)
    {
        var radius = Math.Max(0f, settings.AgentRadius);
        var reach = (int)MathF.Ceiling(radius / grid.CellSize);
        if (reach == 0)
        {
            return;
        }

        var rise = MathF.Tan(Math.Clamp(settings.MaxSlope, 0f, 89f) * (MathF.PI / 180f)) * grid.CellSize;
        var step = grid.StepHeight;
        var limit = (radius / grid.CellSize) + 0.5f;
        var keep = new bool[grid.CellCount];
        for (var z = 0; z < grid.Depth; z++)
        {
            for (var x = 0; x < grid.Width; x++)
            {
                var cell = grid.Index(x, z);
                if (!grid.IsWalkable(cell))
                {
                    continue;
                }

                keep[cell] = IsClear(grid, blocked, x, z, grid.Heights[cell], reach, limit * limit, step, rise);
            }
        }

        for (var cell = 0; cell < keep.Length; cell++)
        {
            if (!keep[cell])
            {
                grid.Flags[cell] = 0;
            }
        }
    }

    private static bool IsClear(NavGrid grid, bool[] blocked, int x, int z, float height, int reach, float limitSquared, float step, float risePerCell)
    {
        for (var dz = -reach; dz <= reach; dz++)
        {
            var nz = z + dz;
            if ((uint)nz >= (uint)grid.Depth)
            {
                continue;
            }

            for (var dx = -reach; dx <= reach; dx++)
            {
                var nx = x + dx;
                var squared = (dx * dx) + (dz * dz);
                if ((uint)nx >= (uint)grid.Width || squared > limitSquared || squared == 0)
                {
                    continue;
                }

                var other = grid.Index(nx, nz);
                if (blocked[other])
                {
                    return false;
                }

                // A wall: ground beside that rises by more than a step plus what the steepest slope climbs over the gap.
                if (grid.IsWalkable(other) && grid.Heights[other] - height > step + (MathF.Sqrt(squared) * risePerCell))
                {
                    return false;
                }
            }
        }

        return true;
    }
}
