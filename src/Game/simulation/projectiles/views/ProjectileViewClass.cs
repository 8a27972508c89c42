using System.Numerics;
using Engine.Assets;
using Engine.Entities.Core;
using Engine.Entities.Queries;
using Engine.Entities.Systems;
using Engine.Entities.Transforms;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Simulation;

/// <summary>
/// Draws the projectiles of a view-and-hit type <typeparamref name="TTag"/> as pooled scene objects: object i shows
/// the i-th flying entity of the frame (paired by index, not identity); the list grows from the pool and shrinks from
/// its end as the entity count changes. Main thread only.
/// </summary>
public sealed class ProjectileViewClass<TTag>
    where TTag : unmanaged
{
    private readonly List<SceneObject> projectileVisual = [];
    private Template? visualTemplate;
    private EntityQuery? query;

    /// <summary>The objects shown now, in entity order (tests and diagnostics).</summary>
    public IReadOnlyList<SceneObject> Visuals => projectileVisual;

    /// <summary>Stores the template and builds the query.</summary>
    public void InitView(Template? template)
    {
        visualTemplate = template;
        query = World.DefaultWorld?.EntityManager.CreateEntityQuery(
            ComponentType.ReadOnly<TweenMove>(), ComponentType.ReadOnly<Translation>(), ComponentType.ReadOnly<Rotation>(), ComponentType.ReadOnly<TTag>());
    }

    /// <summary>Follows the entity count and poses each object from its entity.</summary>
    public void Step()
    {
        if (query is null || !ReferenceEquals(query.Manager.World, World.DefaultWorld))
        {
            return;
        }

        int n = query.CalculateEntityCount();
        if (n > 0)
        {
            while (projectileVisual.Count < n && ObjectPoolManager.Spawn(visualTemplate, Vector3.Zero, Quaternion.Identity) is { } spawned)
            {
                projectileVisual.Add(spawned);
            }

            int i = 0;
            foreach (var chunk in query.Chunks)
            {
                var positions = chunk.GetComponents<Translation>();
                var rotations = chunk.GetComponents<Rotation>();
                for (int row = 0; row < chunk.Count && i < projectileVisual.Count; row++, i++)
                {
                    projectileVisual[i].Transform.SetPositionAndRotation(positions[row].Value, rotations[row].Value);
                }
            }
        }

        while (projectileVisual.Count > n)
        {
            ObjectPoolManager.Despawn(projectileVisual[^1]);
            projectileVisual.RemoveAt(projectileVisual.Count - 1);
        }
    }

    /// <summary>Hands every object back to the pool.</summary>
    public void CleanUp()
    {
        foreach (var visual in projectileVisual)
        {
            ObjectPoolManager.Despawn(visual);
        }

        projectileVisual.Clear();
    }
}
