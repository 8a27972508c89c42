namespace Engine.Assets;

/// <summary>
/// A loaded template or settings asset and how many holders keep it: handles, the assets and scenes whose fields
/// name it, and reads that are about to hand it out. At zero it leaves the cache and lets go of its own
/// dependencies. Main thread.
/// </summary>
internal sealed class CachedAsset
{
    public CachedAsset(string key, object asset)
    {
        Key = key;
        Asset = asset;
    }

    public string Key { get; }

    public object Asset { get; }

    public int RefCount { get; set; }

    public List<CachedAsset> Dependencies { get; } = [];
}
