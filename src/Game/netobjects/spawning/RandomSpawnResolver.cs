namespace Quillfrost.NetObjects;

/// <summary>The condition-guarded random-spawn tables of a spawner: the first whose condition passes wins.</summary>
public sealed class RandomSpawnResolver
{
    public List<RandomSpawnWithCondition?> choices = [];

    /// <summary>
    /// Writes the first passing table into <paramref name="target"/>; unchanged when none passes. A choice without a
    /// condition is logged naming <paramref name="holder"/>, the component that holds this resolver.
    /// </summary>
    public void GetFirstPass(ref RandomSpawnScriptable? target, object? holder = null) => DataAssetResolver.GetFirstPass(choices, ref target, holder);
}
