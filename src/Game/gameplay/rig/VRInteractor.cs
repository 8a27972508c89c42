using Engine.Timing;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// The swap gate of one hand's interactor: a held item may change hands only once the owner's received state has
/// caught up with the pending flush (<see cref="pendingNetFlushID"/>) and the swap's cool-down has passed. Main thread.
/// </summary>
public sealed class VRInteractor
{
    /// <summary>Unscaled seconds before which no swap is allowed.</summary>
    public float nextCanSwapTime;

    /// <summary>The state-flush number the owner's received state must reach.</summary>
    public uint pendingNetFlushID;

    /// <summary>No interactor is active on the desktop.</summary>
    public static bool IsVRInteractorActive(VRInteractor? vri) => false;

    /// <summary>Whether the item of <paramref name="netDataOwner"/> may be swapped now.</summary>
    public bool CanSwap(PropShell? netDataOwner)
    {
        if (netDataOwner is null || netDataOwner.netStateFlushID_recv < pendingNetFlushID)
        {
            return false;
        }

        return nextCanSwapTime < Time.UnscaledTime;
    }

    /// <summary>Forgets the gate; called when the player entity cleans up its interactor.</summary>
    public void CleanUp()
    {
        nextCanSwapTime = 0f;
        pendingNetFlushID = 0;
    }
}
