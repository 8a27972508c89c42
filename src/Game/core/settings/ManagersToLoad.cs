using Engine.Assets;

namespace Quillfrost.Core;

/// <summary>Manager templates that an asset set's theme instantiates. Shared read-only; main thread.</summary>
[ContentType]
public sealed class ManagersToLoad : SettingsAsset
{
    public List<AssetReference> managers = [];
}
