using Engine.Assets;
using Engine.Runtime;
using Engine.Splines;

namespace Quillfrost.Cartmode;

/// <summary>
/// The references of the persistent local player asset set, a component on the root of its template. This is its
/// seed, with the references the cart's support components read (the cart and the player's projection on the path),
/// the touch input and the pile sensor; the set's other members (cameras, interface, attach points) join it here. Main thread.
/// </summary>
[ContentType]
public sealed class ScenePlayerAsset : Component
{
    /// <summary>The physical cart the player drives.</summary>
    public ArcadeCar? cart;

    /// <summary>The player's projection on the generated path: its current sample and segment.</summary>
    public ProjectedPlayer? projectedPlayer;

    /// <summary>The grab and throw of items with a finger.</summary>
    public TouchInteraction? touchInteraction;

    /// <summary>The pile-height sensor of the cart's basket.</summary>
    public PileHeightDetector? pileHeightDetector;
}
