using Engine.Assets;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Simulation;

/// <summary>
/// The aim targets of networked props: the transforms their templates mark with <see cref="TransformTarget"/>
/// (a player's head, a boss's weak spot), registered per prop id in registration order while their prop is spawned
/// and enabled. <see cref="GetTransform"/> answers a prop's first registered target, or the prop's root transform
/// when it has none. One per process, created on first use and kept across scene loads. Main thread.
/// </summary>
[ContentType]
public sealed class TransformTargetManager : SingletonBase<TransformTargetManager>
{
    /// <summary>The name of the manager's object.</summary>
    public const string ObjectName = "_TransformTargetManager_";

    private Dictionary<uint, List<TransformTarget>> transformLookup = [];

    /// <summary>Appends <paramref name="target"/> to the prop's list (made when the prop has none); a target listed there already is not added twice.</summary>
    public void AddTransformLookupByPropId(TransformTarget target, uint propId)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!transformLookup.TryGetValue(propId, out var targets))
        {
            targets = [];
            transformLookup.Add(propId, targets);
        }

        if (!targets.Contains(target))
        {
            targets.Add(target);
        }
    }

    /// <summary>Removes the first occurrence of <paramref name="target"/> from the prop's list, and the prop's entry once its list is empty.</summary>
    public void RemoveTransformLookupByPropId(TransformTarget target, uint propId)
    {
        if (!transformLookup.TryGetValue(propId, out var targets))
        {
            return;
        }

        targets.Remove(target);
        if (targets.Count == 0)
        {
            transformLookup.Remove(propId);
        }
    }

    /// <summary>
    /// The transform to aim at on the prop: its first registered target, else the prop's root transform when the
    /// prop exists, else none.
    /// </summary>
    public Transform? GetTransform(uint propId)
    {
        if (transformLookup.TryGetValue(propId, out var targets))
        {
            return targets.Count > 0 ? targets[0].Transform : null;
        }

        return Utls.GetPropShell(propId)?.RootTransform;
    }

    /// <summary>The number of props with registered targets; for diagnostics and tests.</summary>
    public int RegisteredPropCount => transformLookup.Count;

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        if (isDuplicateInstance)
        {
            return;
        }

        KeepAcrossScenes(ObjectName);
        transformLookup = [];
    }
}
