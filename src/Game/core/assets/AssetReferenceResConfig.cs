using Engine.Assets;

namespace Quillfrost.Core;

/// <summary>
/// The resource config of one resource id: the template it spawns and how its pool is warmed and grows. Found
/// from a resource id through <see cref="AssetTheme.PropLookUpByResID(uint)"/>. Shared read-only; main thread.
/// </summary>
[ContentType]
public sealed class AssetReferenceResConfig : SettingsAsset
{
    public AssetReference templateAsset = new();

    /// <summary>Idle instances the pool should hold.</summary>
    public int poolAmount = 10;

    /// <summary>Instances the pre-warmer may start per frame for this config.</summary>
    public int batchLoadCount = 1;

    /// <summary>Spawns of this resource go through the object pool.</summary>
    public bool usePool = true;

    /// <summary>The pool never grows past its pre-warmed instances.</summary>
    public bool onlyUsePreallocated;

    /// <summary>The resource id when no resource-id asset is set.</summary>
    public int ResIDKey;

    /// <summary>When set, its key is the resource id.</summary>
    public AssetReferenceResID? resourceIdAsset;

    /// <summary>The resource id the config registers under, as its unsigned 32-bit pattern.</summary>
    public uint EffectiveResID => unchecked((uint)(resourceIdAsset?.ResIDKey ?? ResIDKey));

    /// <summary>The loaded template, or none while it is not loaded.</summary>
    public Template? LoadedTemplate => templateAsset.Asset as Template;
}
