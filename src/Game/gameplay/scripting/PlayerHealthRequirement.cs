using Engine.Assets;
using Engine.Runtime;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// Fires its event when the players' average health is above <see cref="PlayerHealthAverageAbove"/>, each time it is
/// asked (<see cref="CheckHealth_RPC"/>, bound in scenes); nothing is remembered between asks. Content type; main
/// thread only.
/// </summary>
[ContentType]
public sealed class PlayerHealthRequirement : Component
{
    /// <summary>The average health the players must be above.</summary>
    public int PlayerHealthAverageAbove = 400;

    /// <summary>Invoked by every ask that finds the average above the bar.</summary>
    public SceneEvent EventToTrigger_RPC = new();

    /// <summary>
    /// The players' average health: the current health of every player body that has health, summed, over the number
    /// of player shells (those without a body count too), truncated; 0 without shells. Fires when above the bar.
    /// </summary>
    public void CheckHealth_RPC()
    {
        if (AverageHealth() > PlayerHealthAverageAbove)
        {
            EventToTrigger_RPC.Invoke();
        }
    }

    /// <summary>The average as <see cref="CheckHealth_RPC"/> computes it.</summary>
    public static int AverageHealth()
    {
        int shells = NetObjManager.GetShellCount();
        if (shells == 0)
        {
            return 0;
        }

        // By index over the avatar list, which holds every shell once: a dictionary walk through its read-only view
        // would box its enumerator.
        long sum = 0;
        var avatars = NetObjManager.avatarIDList;
        for (int i = 0; i < avatars.Count; i++)
        {
            if (NetObjManager.GetShellByAvatarId(avatars[i])?.playerControlledProp is { healthM: { } health })
            {
                sum += health.CurHealth;
            }
        }

        return (int)(sum / shells);
    }
}
