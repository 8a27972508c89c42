using Engine.Assets;

namespace Quillfrost.Core;

/// <summary>
/// The asset set of one theme: templates carrying asset tables, a set of manager templates to instantiate, assets
/// to hold in memory and shader-variant collections to warm. Shared read-only; main thread.
/// </summary>
[ContentType]
public sealed class AssetToLoad : SettingsAsset
{
    /// <summary>Templates that carry an asset table (<see cref="AssetReferences"/>).</summary>
    public List<AssetReference> assets = [];

    public ManagersToLoad? managers_2;

    /// <summary>Assets loaded only to have them in memory.</summary>
    public List<AssetReference> preloadLocation = [];

    public List<AssetReference> shaderCollection = [];
}
