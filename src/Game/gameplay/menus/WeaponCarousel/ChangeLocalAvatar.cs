using Engine.Assets;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// Gives the local player the avatar of <see cref="gameSetting"/>: the body prop is detached and removed from the
/// network, then the run time populates the player anew. Runs at start unless <see cref="ManualTrigger"/>. Main thread.
/// </summary>
[ContentType]
public sealed class ChangeLocalAvatar : Component
{
    public GameSetting? gameSetting;

    public bool ManualTrigger;

    /// <summary>Replaces the local player's avatar; nothing without the player's shell.</summary>
    public void Trigger()
    {
        if (NetObjManager.GetShell(Facade.myShell) is not { } local)
        {
            return;
        }

        if (local.DetachPropPlayer() is { } body)
        {
            NetObjManager.RemoveNetworkProp(body);
        }

        if (GameRunTime.HasInstance)
        {
            GameRunTime.Instance?.PopulateLocalPlayer(gameSetting);
        }
    }

    protected override void Start()
    {
        if (!ManualTrigger)
        {
            Trigger();
        }
    }
}
