using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Cartmode;

/// <summary>
/// The height of the item pile in the cart, as the chase camera reads it. This is the sensor's seed, with the value
/// only; its measurement each frame joins it here. Main thread.
/// </summary>
[ContentType]
public sealed class PileHeightDetector : Component
{
    /// <summary>The current pile height in metres.</summary>
    public float currentPileHeight;

    /// <summary>The current pile height in metres.</summary>
    public float CurrentPileHeight => currentPileHeight;
}
