using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Core;

/// <summary>A marker for objects whose meshes are batched by a custom step; it has no behaviour of its own.</summary>
[ContentType]
public sealed class QFT_CustomBatchScript : Component
{
}
