using Engine.Assets;

namespace Quillfrost.Characters;

/// <summary>
/// The burn look of a material marker: the effect materials a burn effect appends and drives beside its own. Content
/// type (settings asset); read-only at run time.
/// </summary>
[ContentType]
public sealed class BurnEffectSetting : SettingsAsset
{
    public MeshMaterialEffectSetting?[] materialList = [];
}
