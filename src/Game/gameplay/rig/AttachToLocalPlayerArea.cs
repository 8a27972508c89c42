using System.Numerics;
using Engine.Assets;
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Gameplay;

/// <summary>
/// Hangs <see cref="root"/> on the local player's play area at its origin (a panel that goes where the player
/// stands), at the player's height when the object also has a <see cref="MatchPlayerHeight"/>. Main thread.
/// </summary>
[ContentType]
public sealed class AttachToLocalPlayerArea : Component
{
    /// <summary>The transform to attach.</summary>
    public Transform? root;

    protected override void OnEnable()
    {
        var area = GameRunTime.HasInstance ? GameRunTime.Instance?.GameTransforms.localPlayerPlayArea : null;
        if (area is null)
        {
            Log.Error("no local player area transform");
        }

        if (root is not null)
        {
            root.SetParent(area, keepWorldPose: false);
            root.LocalPosition = Vector3.Zero;
            root.LocalRotation = Quaternion.Identity;
        }

        GetComponent<MatchPlayerHeight>()?.MatchHeight();
    }
}
