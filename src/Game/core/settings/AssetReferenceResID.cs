using Engine.Assets;

namespace Quillfrost.Core;

/// <summary>
/// A resource id data asset: props travel on the wire by <see cref="ResIDKey"/>. The key is the 32-bit hash of a
/// random GUID made when the asset was created (<see cref="NewResIDKey"/>) and never changes afterwards. Shared
/// read-only; main thread.
/// </summary>
[ContentType]
public sealed class AssetReferenceResID : SettingsAsset
{
    public int ResIDKey;

    /// <summary>A fresh key for a new asset: the stable 32-bit hash of a new random GUID's text. Any thread.</summary>
    public static int NewResIDKey() => ContentKey.Hash(Guid.NewGuid().ToString("N"));
}
