using Quillfrost.Protocol;

namespace Quillfrost.Core;

/// <summary>
/// The local player's game-state report to the scene server: an <see cref="UpdatePlayer"/> with the local shell's
/// id, the run time's current scene token and the state, sent important. The game-state machine sends it on each
/// state change and when its level has been unloaded; the player shell may send it too. Main thread only.
/// </summary>
public static class PlayerUpdate
{
    private static UpdatePlayer reusable = new();

    /// <summary>Sends the report; answers whether it went on the wire.</summary>
    public static bool Send(GameState state)
    {
        var message = reusable;
        message.eId = unchecked((ulong)(uint)Facade.myShell);
        message.sceneToken = GameRunTime.HasInstance ? GameRunTime.Instance?.currentSceneToken ?? 0 : 0;
        message.gameState = (short)state;
        var written = GameRunTime.SendToScene(message);

        // A report the road did not write out is kept by the offline server, so the next one takes a new record.
        if (!written)
        {
            reusable = new UpdatePlayer();
        }

        return written;
    }
}
