namespace Quillfrost.Gameplay;

/// <summary>A condition and the random-spawn table it guards.</summary>
public sealed class RandomSpawnWithCondition : DataAssetWithCondition<RandomSpawnScriptable>
{
}
