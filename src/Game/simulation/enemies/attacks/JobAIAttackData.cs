using Engine.Entities.Collections;

namespace Quillfrost.Simulation;

/// <summary>The root of a <see cref="JobAIAttackData"/> blob: one entry per attack setting of a group, in its order.</summary>
public struct AIAttackDatas
{
    public BlobArray<AIAttackData> attackDatas;
}

/// <summary>
/// The attack ranges and delays of a group of attack settings in a read-only blob that jobs read on any thread. The
/// melee attacker component builds it when it is created and disposes it when it is destroyed; copies share the
/// blob. Build and dispose on the main thread while no job uses it.
/// </summary>
public readonly struct JobAIAttackData : IDisposable
{
    /// <summary>The blob; not created for a default value.</summary>
    public readonly BlobAssetReference<AIAttackDatas> blob;

    /// <summary>
    /// Copies each setting's <see cref="AttackSettings.aiData"/> in list order. A missing setting (a reference that did
    /// not load) keeps its place with a zero range, so it never reaches and the indices of the others stay.
    /// </summary>
    public JobAIAttackData(IReadOnlyList<AttackSettings?> settings, Allocator allocator)
    {
        ArgumentNullException.ThrowIfNull(settings);

        // The builder's memory is released also when building fails.
        using var builder = new BlobBuilder();
        ref var root = ref builder.ConstructRoot<AIAttackDatas>();
        var datas = builder.Allocate(ref root.attackDatas, settings.Count);
        for (int i = 0; i < settings.Count; i++)
        {
            datas[i] = settings[i]?.aiData ?? default;
        }

        blob = builder.CreateBlobAssetReference<AIAttackDatas>(allocator);
    }

    /// <summary>True for data that was built (it may have been disposed since).</summary>
    public bool IsCreated => blob.IsCreated;

    /// <summary>The entries in the group's order; empty for a default value. Any thread while the blob lives.</summary>
    public ReadOnlySpan<AIAttackData> attackDatas => blob.IsCreated ? blob.Value.attackDatas.AsSpan() : [];

    /// <summary>Releases the blob; main thread, once, when no job and no entity uses it any more.</summary>
    public void Dispose() => blob.Dispose();
}
