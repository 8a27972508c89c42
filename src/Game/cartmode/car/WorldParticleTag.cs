using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Cartmode;

/// <summary>Marks the child of a wheel's ground effect whose rotation the car keeps aligned with the effect's parent. No data.</summary>
[ContentType]
public sealed class WorldParticleTag : Component
{
}
