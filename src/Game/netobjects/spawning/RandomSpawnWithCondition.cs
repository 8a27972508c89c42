namespace Quillfrost.NetObjects;

/// <summary>A condition and the random-spawn table it guards.</summary>
public sealed class RandomSpawnWithCondition : DataAssetWithCondition<RandomSpawnScriptable>
{
}
