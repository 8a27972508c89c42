using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Levelgen;

/// <summary>An editing aid that holds the map host a slot inspector looks into; it has no behaviour of its own.</summary>
[ContentType]
public sealed class SlotInspector : Component
{
    /// <summary>The map host.</summary>
    public MapBehaviour? MapBehaviour;
}
