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

    /// <summary>
    /// The motion state a new prop's add notice carries until its host sends one: the state every host's animator
    /// starts from (one layer, phase, form and parameter 0, no auto-clear). A client applies it to a remote prop as
    /// it applies a relayed state, so it must carry its layer: one without would be skipped with a warning.
    /// </summary>
    internal static MotionState StartingMotionState(uint propId)
    {
        var state = new MotionState { propId = propId };
        state.AnimatorStates.Add(new AnimatorLayerState(0, 0, 0, 0f, 0));
        return state;
    }
}
