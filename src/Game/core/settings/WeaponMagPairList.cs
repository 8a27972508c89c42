using Engine.Assets;

namespace Quillfrost.Core;

/// <summary>Which magazine belongs to which weapon, by resource id. Shared read-only; main thread.</summary>
[ContentType]
public sealed class WeaponMagPairList : SettingsAsset
{
    public List<WeaponMagResPair> list = [];

    /// <summary>One weapon and its magazine.</summary>
    public sealed class WeaponMagResPair
    {
        public AssetReferenceResID? weaponResID;

        public AssetReferenceResID? magResID;
    }
}
