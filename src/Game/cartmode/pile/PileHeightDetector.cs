using System.Numerics;
using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;
using Engine.Timing;

namespace Quillfrost.Cartmode;

/// <summary>
/// The height of the item pile in the cart: each frame a cast from the probe above the basket down the cart's own
/// down axis (every layer, triggers left out) finds the top of the pile, whose distance from the cart is the current
/// height (kept when the cast finds nothing); a smoothed value follows it and is told to <see cref="HeightUpdate"/>
/// (the throw target, the item magnet). The chase camera reads the current height. Main thread.
/// </summary>
[ContentType]
public sealed class PileHeightDetector : Component
{
    public ArcadeCar? car;

    /// <summary>At the basket's floor.</summary>
    public Transform? baseHeight;

    /// <summary>The probe, above the basket.</summary>
    public Transform? pileHeightTest;

    public SceneEvent<float> HeightUpdate = new();

    /// <summary>The smoothed height.</summary>
    [ContentIgnore]
    public float previousPileHeight;

    /// <summary>The current pile height in metres.</summary>
    public float currentPileHeight;

    /// <summary>The empty basket's height: from the cart to its floor.</summary>
    [ContentIgnore]
    public float baseHeightDist;

    /// <summary>The current pile height in metres.</summary>
    public float CurrentPileHeight => currentPileHeight;

    protected override void Awake()
    {
        if (car is not null && baseHeight is not null)
        {
            currentPileHeight = baseHeightDist = Vector3.Distance(baseHeight.Position, car.Transform.Position);
        }
    }

    protected override void Update()
    {
        if (car is null || pileHeightTest is null)
        {
            return;
        }

        var cart = car.Transform;
        var down = Vector3.Transform(-Vector3.UnitY, cart.Rotation);
        if (Physics.Raycast(pileHeightTest.Position, down, out var hit, 2000f, Physics.AllLayers, QueryTriggerInteraction.Ignore))
        {
            currentPileHeight = Vector3.Distance(hit.Point, cart.Position);
        }

        previousPileHeight += (currentPileHeight - previousPileHeight) * Math.Clamp(Time.DeltaTime, 0f, 1f);
        HeightUpdate.Invoke(previousPileHeight);
    }
}
