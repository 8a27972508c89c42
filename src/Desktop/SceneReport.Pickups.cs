using System.Globalization;
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Gameplay;

namespace Quillfrost.Desktop;

/// <summary>
/// The scene report's pickup lines, after the turrets': a loot pickup is local, no networked prop, so each active one
/// gets a line of its own, <c>Scene report F pickup 'NAME' at &lt;x, y, z&gt; target P STATE</c>: P the receiver's
/// body prop (0 for none) and STATE <c>waiting</c> before it homes, <c>homing</c> while it flies, <c>picked</c> once
/// picked up (until it goes back to its pool).
/// </summary>
internal sealed partial class SceneReport
{
    private readonly List<HomingPickup> pickups = [];

    private void WritePickups(int frame)
    {
        SceneObject.FindObjectsOfType(pickups);
        var invariant = CultureInfo.InvariantCulture;
        foreach (var pickup in pickups)
        {
            string state = pickup.pickedup ? "picked" : pickup.startedHoming ? "homing" : "waiting";
            line.Clear();
            line.Append(Prefix).Append(frame.ToString(invariant)).Append(" pickup '").Append(pickup.SceneObject.Name)
                .Append("' at ").Append(pickup.Transform.Position.ToString("F2", invariant))
                .Append(" target ").Append(pickup.homingTargetPropID.ToString(invariant)).Append(' ').Append(state);
            Log.Info(line.ToString());
        }

        pickups.Clear();
    }
}
