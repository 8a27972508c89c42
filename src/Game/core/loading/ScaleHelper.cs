using System.Numerics;
using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Core;

/// <summary>Scales an object between two scales by a progress value (not clamped), for scene-configured progress events.</summary>
[ContentType]
public sealed class ScaleHelper : Component
{
    public Transform? objectToScale;

    public Vector3 minScale;

    public Vector3 maxScale;

    public void Scale(float progress)
    {
        if (objectToScale is { IsDestroyed: false } target)
        {
            target.LocalScale = minScale + ((maxScale - minScale) * progress);
        }
    }
}
