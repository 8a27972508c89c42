using System.Numerics;
using Engine.Assets;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Gameplay;

/// <summary>Puts its object at the player's real height (the run time's, 1.7 m by default), keeping x and z. Main thread.</summary>
[ContentType]
public sealed class MatchPlayerHeight : Component
{
    /// <summary>Sets the object's world height to the player's; also called by <see cref="AttachToLocalPlayerArea"/>.</summary>
    public void MatchHeight()
    {
        var height = GameRunTime.HasInstance && GameRunTime.Instance is { } runTime ? runTime.playerRealHeight : 1.7f;
        var position = Transform.Position;
        Transform.Position = new Vector3(position.X, height, position.Z);
    }

    protected override void OnEnable() => MatchHeight();
}
