namespace Quillfrost.NetObjects;

/// <summary>A condition and the data asset it guards; authored in lists of choices.</summary>
public class DataAssetWithCondition<T>
    where T : class
{
    public Condition? condition;

    public T? dataAsset;
}
