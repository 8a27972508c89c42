namespace Quillfrost.Core;

/// <summary>One stage of an <see cref="AsyncResourceLoader"/>.</summary>
public sealed class AsyncResourceLoadState
{
    public List<OtherSceneResource> asyncInstances = [];
}
