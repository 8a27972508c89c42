using Engine.Assets;

namespace Quillfrost.NetObjects;

/// <summary>
/// A condition and the two data assets it guards; authored in lists of choices (<see cref="DataAssetPairResolver"/>).
/// A choice without a condition is an authoring error: the content lint reports it, and the resolver passes it over.
/// </summary>
public class DataAssetPairWithCondition<T1, T2> : IContentCheck
    where T1 : class
    where T2 : class
{
    public Condition? condition;

    public T1? dataAsset;

    public T2? dataAsset2;

    public string? ContentFault() => condition is null ? DataAssetResolver.MissingCondition : null;
}
