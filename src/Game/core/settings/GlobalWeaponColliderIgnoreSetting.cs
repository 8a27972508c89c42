using Engine.Assets;

namespace Quillfrost.Core;

/// <summary>Names of objects whose colliders weapons ignore; a name matches only when equal. Shared read-only; main thread.</summary>
[ContentType]
public sealed class GlobalWeaponColliderIgnoreSetting : SettingsAsset
{
    public List<string> ignoreNames = [];
}
