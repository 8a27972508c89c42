using Engine.Assets;
using Quillfrost.NetObjects;

namespace Quillfrost.Simulation;

/// <summary>The condition-guarded gun attack settings of an attacker: the first whose condition passes wins. Shared read-only.</summary>
[ContentType]
public sealed class GunAttackSettingResolver : SettingsAsset
{
    public List<GunAttackSettingWithCondition?> choices = [];

    /// <summary>Writes the first passing setting into <paramref name="target"/>; unchanged when none passes.</summary>
    public void GetFirstPass(ref GunAttackSetting? target) => DataAssetResolver.GetFirstPass(choices, ref target, this);
}
