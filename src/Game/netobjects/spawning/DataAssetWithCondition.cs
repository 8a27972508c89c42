using Engine.Assets;

namespace Quillfrost.NetObjects;

/// <summary>
/// A condition and the data asset it guards; authored in lists of choices, of which the first whose condition holds
/// is taken (<see cref="DataAssetResolver"/>). A choice without a condition is an authoring error: the content lint
/// reports it, and the resolver passes it over.
/// </summary>
public class DataAssetWithCondition<T> : IContentCheck
    where T : class
{
    public Condition? condition;

    public T? dataAsset;

    public string? ContentFault() => condition is null ? DataAssetResolver.MissingCondition : null;
}
