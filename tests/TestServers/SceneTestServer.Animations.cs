using Quillfrost.Protocol;

namespace Quillfrost.TestServers;

public sealed partial class SceneTestServer
{
    /// <summary>
    /// A prop's motion state, from its owner or a virtual peer: kept as the prop's last motion state (which later
    /// add notices carry) when the prop is known, and relayed in a <see cref="SyncAnimations"/> to every other
    /// attached client. Call under the gate.
    /// </summary>
    internal void RelayMotionState(MotionState state, TestConnection? sender)
    {
        if (props.TryGetValue(state.propId, out var sync))
        {
            sync.anim.Copy(state);
        }

        var relay = new SyncAnimations();
        var copy = new MotionState();
        copy.Copy(state);
        relay.propAnim.Add(copy);
        BroadcastToAttached(relay, sender);
    }
}
