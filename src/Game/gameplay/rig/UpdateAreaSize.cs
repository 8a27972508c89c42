using System.Numerics;
using Engine.Assets;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// Gives the scene's play-area spawn an authored scale once it is registered (it may register after this starts:
/// the component tries each frame), refreshes the play-area proxy, puts the local player back on its standing spot
/// and switches itself off. Main thread.
/// </summary>
[ContentType]
public sealed class UpdateAreaSize : Component
{
    public float xScale = 1f;
    public float yScale = 1f;
    public float zScale = 1f;

    protected override void Update()
    {
        if (!GameRunTime.HasInstance || GameRunTime.Instance is not { currentPlayAreaSpawn: Component { IsDestroyed: false } spawn } runTime)
        {
            return;
        }

        spawn.Transform.LocalScale = new Vector3(xScale, yScale, zScale);
        runTime.UpdatePlayAreaProxy();
        if (NetObjManager.GetShell(Facade.myShell) is { } local)
        {
            runTime.TeleportPlayerToStandingSpot(local.GetStatByType(Quillfrost.Protocol.PlayerStatType.PST_StandingSpot));
        }

        Enabled = false;
    }
}
