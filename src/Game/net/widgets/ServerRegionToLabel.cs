using Engine.Assets;
using Engine.Runtime;
using Engine.UI;
using Quillfrost.Core;

namespace Quillfrost.Net;

/// <summary>A label that names the server region in use each time it is enabled; without one it keeps its text. Main thread.</summary>
[ContentType]
public sealed class ServerRegionToLabel : Component
{
    /// <summary>The label; authored, or the one on this object.</summary>
    public LocalizedText? localizedText;

    protected override void OnEnable()
    {
        var label = localizedText ?? SceneObject.GetComponent<LocalizedText>();
        if (label is not null && GameManager.HasInstance && GameManager.Instance?.GetServerToUse() is { } entry)
        {
            label.Term = entry.locDisplayName;
        }
    }
}
