using Engine.Animation;
using Engine.Entities.Collections;
using Engine.Entities.Core;
using Engine.Entities.Queries;
using Engine.Entities.Systems;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.NetObjects;
using Quillfrost.Simulation;

namespace Quillfrost.Tests.Simulation;

/// <summary>A tag the probes add and look for.</summary>
internal struct ProbeTag
{
}

/// <summary>One mark per authoring component converted onto an entity, in conversion order.</summary>
internal struct ConvertedMark : IBufferElement
{
    public int mark;
}

/// <summary>Authoring component that appends its mark to the entity's marks.</summary>
internal sealed class MarkAuthoring : Component, IConvertToEntity
{
    public int Mark;

    public void Convert(Entity entity, EntityManager manager)
    {
        if (!manager.HasBuffer<ConvertedMark>(entity))
        {
            manager.AddBuffer<ConvertedMark>(entity);
        }

        manager.GetBuffer<ConvertedMark>(entity).Add(new ConvertedMark { mark = Mark });
    }

    public static int[] MarksOf(EntityManager manager, Entity entity) =>
        manager.HasBuffer<ConvertedMark>(entity) ? manager.GetBuffer<ConvertedMark>(entity).AsSpan().ToArray().Select(m => m.mark).ToArray() : [];
}

/// <summary>Authoring component whose conversion fails.</summary>
internal sealed class ThrowingAuthoring : Component, IConvertToEntity
{
    public void Convert(Entity entity, EntityManager manager) => throw new InvalidOperationException("authoring data is broken");
}

/// <summary>Authoring component that builds a job curve from a curve with a weighted key, which is refused.</summary>
internal sealed class WeightedCurveAuthoring : Component, IConvertToEntity
{
    public void Convert(Entity entity, EntityManager manager)
    {
        var curve = new AnimationCurve();
        curve.keys.Add(new AnimationCurve.Keyframe { time = 0, value = 1, weightedMode = CurveWeightedMode.Both });
        using var job = new JobAnimationCurve(curve, Allocator.Persistent);
    }
}

/// <summary>A networked component, to ask for its entity.</summary>
internal sealed class ProbeNetComponent : BaseNetComponent
{
}

/// <summary>Records the prop ids of the hosted entities it selects, each frame it runs.</summary>
[DisableAutoCreation]
[UpdateInGroup(typeof(ActionSystems))]
internal sealed class HostedProbe : HostOnlySystem
{
    private EntityQuery hosted = null!;

    public List<uint> Seen { get; } = [];

    protected override void OnCreate() => hosted = GetHostedQuery(ComponentType.ReadOnly<ECSPropShell>());

    protected override void OnUpdate()
    {
        Seen.Clear();
        foreach (var chunk in hosted.Chunks)
        {
            foreach (var shell in chunk.GetComponents<ECSPropShell>())
            {
                Seen.Add(shell.propId);
            }
        }
    }
}

/// <summary>Moves every pose it sees up by 10 units, as a system that changes poses would.</summary>
[DisableAutoCreation]
[UpdateInGroup(typeof(ActionSystems))]
internal sealed class LiftProbe : SystemBase
{
    private EntityQuery poses = null!;

    protected override void OnCreate() => poses = GetEntityQuery(ComponentType.ReadWrite<ManualWorldPosition>());

    protected override void OnUpdate()
    {
        foreach (var chunk in poses.Chunks)
        {
            foreach (ref var pose in chunk.GetComponents<ManualWorldPosition>())
            {
                pose.Position.Y += 10f;
            }
        }
    }
}

/// <summary>In the frame it is asked to, records <see cref="ProbeTag"/> on the target through the group's command buffers.</summary>
[DisableAutoCreation]
[UpdateInGroup(typeof(AISystems))]
internal sealed class TagRequestProbe : SystemBase
{
    public Entity Target;

    public bool RequestNow;

    protected override void OnUpdate()
    {
        if (RequestNow)
        {
            QFTSystem.CommandBuffers(World).CreateCommandBuffer().AddComponent<ProbeTag>(Target);
            RequestNow = false;
        }
    }
}

/// <summary>Whether the target carried <see cref="ProbeTag"/> each time this probe ran, in frame order.</summary>
internal abstract class TagWatchProbe : SystemBase
{
    public Entity Target;

    public List<bool> Saw { get; } = [];

    protected override void OnUpdate() => Saw.Add(EntityManager.HasComponent<ProbeTag>(Target));
}

/// <summary>Watches from inside the enemies' group, after the request.</summary>
[DisableAutoCreation]
[UpdateInGroup(typeof(ActionSystems))]
internal sealed class GroupTagWatch : TagWatchProbe
{
}

/// <summary>Watches from the end of the frame, after every other group.</summary>
[DisableAutoCreation]
[UpdateInGroup(typeof(LateSimulationSystemGroup))]
internal sealed class LateTagWatch : TagWatchProbe
{
}

/// <summary>Runs only while some entity carries <see cref="ProbeTag"/>; counts its updates and its stop notices.</summary>
[DisableAutoCreation]
[UpdateInGroup(typeof(TargetingSystem))]
internal sealed class TaggedOnlyProbe : SystemBase
{
    public int Updates { get; private set; }

    public int Stops { get; private set; }

    protected override void OnCreate() => GetEntityQuery(ComponentType.ReadOnly<ProbeTag>());

    protected override void OnUpdate() => Updates++;

    protected override void OnStopRunning() => Stops++;
}
