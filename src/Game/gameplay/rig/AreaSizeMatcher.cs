using System.Numerics;
using Engine.Assets;
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Gameplay;

/// <summary>
/// Sizes the physical play area's bound to the game mode's standing-spot layout on its first frame: 4 by 4 metres
/// for the regular layout, 6 by 2 for the shipping container (its height stays); then it switches itself off.
/// Main thread.
/// </summary>
[ContentType]
public sealed class AreaSizeMatcher : Component
{
    /// <summary>The physical play area's bound.</summary>
    public Transform? physicalAreaBound;

    protected override void Update()
    {
        if (physicalAreaBound is { } bound && GameRunTime.HasInstance && GameRunTime.Instance?.gameModeSetting is { } mode)
        {
            var scale = bound.LocalScale;
            switch (mode.StandingSpotMode())
            {
                case StandingSpotMode.Regular4x4:
                    bound.LocalScale = new Vector3(4f, scale.Y, 4f);
                    break;
                case StandingSpotMode.ShippingContainer6x2:
                    bound.LocalScale = new Vector3(6f, scale.Y, 2f);
                    break;
                default:
                    Log.Error("area size unhandled");
                    break;
            }
        }

        Enabled = false;
    }
}
