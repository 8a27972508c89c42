using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Cartmode;

/// <summary>A marker on items that follow the self-destruct rule; it has no fields and no behaviour.</summary>
[ContentType]
public sealed class ItemSelfDestructRule : Component
{
}
