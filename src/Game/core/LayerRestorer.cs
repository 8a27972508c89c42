using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Core;

/// <summary>Puts its object back on the layer it had at creation each time it is enabled.</summary>
[ContentType]
public sealed class LayerRestorer : Component
{
    private int layer;

    /// <summary>The layer recorded at creation.</summary>
    public int RecordedLayer => layer;

    protected override void Awake() => layer = SceneObject.Layer;

    protected override void OnEnable() => SceneObject.Layer = layer;
}
