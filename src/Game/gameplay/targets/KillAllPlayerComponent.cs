using System.Numerics;
using Engine.Assets;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// The scene's switches over all players, bound in scenes: kill every player (<see cref="KillAllPlayer_NET"/>), and
/// ask whether all are alive (<see cref="CheckAllPlayerAlive"/>) or whether ammunition is unlimited
/// (<see cref="CheckUnlimitedBullet"/>). Main thread. Content type.
/// </summary>
[ContentType]
public sealed class KillAllPlayerComponent : Component
{
    /// <summary>
    /// Asks for the death of every player's body (attacker 0, no hit position, no force); the death is queued only
    /// where that body is hosted, so each client kills the bodies it owns and a client that hosts none sends nothing.
    /// </summary>
    public void KillAllPlayer_NET()
    {
        foreach (var shell in NetObjManager.GetShells().Values)
        {
            if (shell is { IsDestroyed: false, playerControlledProp: { IsDestroyed: false } body })
            {
                body.DoDeath(0, Vector3.Zero, Vector3.Zero);
            }
        }
    }

    /// <summary>Whether no player's body has died.</summary>
    public bool CheckAllPlayerAlive() => NetObjManager.CheckAllPlayerAlive();

    /// <summary>Whether the scene settings give unlimited ammunition (setting 2).</summary>
    public bool CheckUnlimitedBullet() => GameRunTime.HasInstance && GameRunTime.Instance is { } runTime && runTime.GetUnlimitedBullet();
}
