namespace Quillfrost.Net;

/// <summary>
/// The asset themes' answer to whether a prop resource id is known; installed as
/// <see cref="ServerProxy.PropResources"/> by the content pipeline. Main thread.
/// </summary>
public interface IPropResourceCatalog
{
    bool HasPropResource(uint resourceId);
}
