using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Gameplay;

/// <summary>
/// Marks an object that the cart mode clears from a path segment when the player is brought back; it carries no data
/// and does nothing itself. Content type.
/// </summary>
[ContentType]
public sealed class ReviveObjectClearTag : Component
{
}
