using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Characters;

/// <summary>Marks, inside a wheel's ground effect, the object whose particle system the cart mode drives as its world-space spray. Content type.</summary>
[ContentType]
public sealed class WorldParticleTag : Component
{
}
