using Quillfrost.NetObjects;

namespace Quillfrost.Simulation;

/// <summary>A condition and the gun attack setting it guards.</summary>
public sealed class GunAttackSettingWithCondition : DataAssetWithCondition<GunAttackSetting>
{
}
