using System.Numerics;
using Engine.Entities.Collections;
using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Entities.Physics;
using Engine.Entities.Transforms;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.Simulation;
using TweenApi = Quillfrost.Simulation.Tween;

namespace Quillfrost.Tests.Simulation;

/// <summary>Projectiles as the object-side attackers make them, boxes to hit, and a record of the hit callbacks.</summary>
internal sealed class ProjectileRig
{
    private readonly TweenHost host;

    public ProjectileRig(TweenHost host)
    {
        this.host = host;
    }

    /// <summary>Each hit callback: the frame it ran in, the entity, its hit, and the entity's translation at the time.</summary>
    public List<(int Frame, Entity Entity, RaycastHit Hit, Vector3 Translation)> Calls { get; } = [];

    public int Frame { get; private set; }

    /// <summary>A scene-object projectile flying in a straight line, with its hit callback registered.</summary>
    public Entity Launch(Vector3 from, Vector3 to, float time = 1f, int tagId = TweenApi.ProjectileTag)
    {
        var entity = TweenApi.MoveSceneObject(new SceneObject("projectile"), time, to, from, tagId: tagId);
        host.Manager.AddComponent(entity, new PrevTranslation { Value = from });
        host.Manager.AddComponent(entity, new CanHit { layerMask = Engine.Physics.Physics.AllLayers });
        Assert.True(ECSUtil.OnHitComplete(entity, Record));
        return entity;
    }

    public void Record(Entity entity, RaycastHit hit) =>
        Calls.Add((Frame, entity, hit, host.Manager.GetComponent<Translation>(entity).Value));

    /// <summary>A box collider of the given size at the given place.</summary>
    public static SceneObject Box(Vector3 at, Vector3 size)
    {
        var box = new SceneObject("box");
        box.Transform.Position = at;
        box.AddComponent<BoxCollider>().Size = size;
        return box;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Frame++;
            host.Step();
        }
    }
}

/// <summary>A batched ray cast that answers every ray with one fixed record and counts its batches.</summary>
internal sealed class FixedRaycaster(RaycastHit answer) : IBatchRaycaster
{
    public int Batches { get; private set; }

    public JobHandle ScheduleBatch(NativeArray<RaycastCommand> commands, NativeArray<RaycastHit> results, int minCommandsPerJob, JobHandle dependency)
    {
        Batches++;
        dependency.Complete();
        results.AsSpan().Fill(answer);
        return default;
    }
}
