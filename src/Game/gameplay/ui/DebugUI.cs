using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Gameplay;

/// <summary>Marks an interface object as a developer's aid; it has no fields and does nothing.</summary>
[ContentType]
public sealed class DebugUI : Component
{
}
