using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.NetObjects;

/// <summary>The transforms on an avatar's body at which healing effects aim. Authored; main thread only.</summary>
[ContentType]
public sealed class TransformOfInterest : Component
{
    public List<Transform> healPoints = [];
}
