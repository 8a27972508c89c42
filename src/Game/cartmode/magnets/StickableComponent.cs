using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Cartmode;

/// <summary>An object stickers can stick to; <see cref="sticknessMul"/> multiplies their joints' break force.</summary>
[ContentType]
public sealed class StickableComponent : Component
{
    public float sticknessMul = 1f;
}
