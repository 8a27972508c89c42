using System.Globalization;
using Engine.Logging;
using Engine.Messaging;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.Net;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// The order of the network work in each frame. The physics step plays the props' received poses; the frame update
/// sends the queued command batches, advances the synced game clock (which feeds the game's time holders) and runs
/// the receive pump, in which the scene messages are handled; the late update runs the held-back limb hits, flushes
/// the hosted props' state blocks, sends their moved poses in one batch, and runs the send pump. Each walk over the
/// props copies them into a kept list first, so a handler may add or remove props meanwhile without allocating.
/// Main thread only.
/// </summary>
internal sealed class FrameDrive(PropRegistry props, PlayerRegistry players, PropCommandBatches batches, PropCommandSlots slots)
{
    private readonly List<PropShell> fixedWalk = [];
    private readonly List<PropShell> recycleWalk = [];
    private readonly List<PropShell> updateWalk = [];
    private readonly List<uint> hostedWalk = [];
    private readonly List<int> movedScratch = [];

    /// <summary>The synced game clock: seconds since the game started, smoothed between the scene server's samples.</summary>
    public IntepolatedValue Clock { get; } = new();

    /// <summary>While set, the game deltas are 0 (the clock value itself still follows the samples).</summary>
    public bool Paused { get; private set; }

    /// <summary>The one outgoing pose batch, refilled at each end of frame.</summary>
    public UpdateProp PoseBatch { get; } = new();

    /// <summary>The clock at 0, unpaused, the pose batch empty; the process-wide reset between test cases.</summary>
    public void Reset()
    {
        Clock.Reset();
        Paused = false;
        PoseBatch.PropPoses.Clear();
    }

    /// <summary>Pauses or resumes the game's deltas and posts "GamePaused" with the flag.</summary>
    public void PauseGame(bool paused)
    {
        Paused = paused;
        MessageBus.Send(NetObjManager.GamePausedMessage, paused);
    }

    /// <summary>Physics step: every prop's pose queue advances by the game's fixed delta; removed simulation props too, until they are done.</summary>
    public void StepFixed()
    {
        float dt = Paused ? 0f : Time.FixedDeltaTime;
        TimeTracker.fixedDeltaTime = dt;
        props.Props.CopyTo(fixedWalk);
        foreach (var prop in fixedWalk)
        {
            if (!prop.IsDestroyed)
            {
                prop.ProcessPoseQueue(dt);
            }
        }

        fixedWalk.Clear();
        var pending = props.PendingRecycle;
        if (pending.Count == 0)
        {
            return;
        }

        pending.CopyTo(recycleWalk);
        foreach (var prop in recycleWalk)
        {
            if (prop.IsDestroyed)
            {
                pending.Remove(prop.propInfo.propId);
                continue;
            }

            prop.ProcessPoseQueue(dt);
            if (prop.FinishedInterpolating())
            {
                pending.Remove(prop.propInfo.propId);
            }
        }

        recycleWalk.Clear();
    }

    /// <summary>
    /// Frame update: the queued command batches leave, the props' animator bridges count down, the synced clock
    /// advances (it feeds the game's time holders), and last the network's receive pump runs, in which every
    /// received scene message is handled.
    /// </summary>
    public void StepUpdate()
    {
        batches.SendQueued();
        props.Props.CopyTo(updateWalk);
        foreach (var prop in updateWalk)
        {
            if (!prop.IsDestroyed)
            {
                prop.skinnedAnimator?.CheckClear();
            }
        }

        updateWalk.Clear();
        float old = Clock.intepolatedValue;
        Clock.Update(Time.GameTime);
        float now = Clock.intepolatedValue;
        TimeTracker.deltaTime = Paused ? 0f : now - old;
        TimeTracker.timeSinceGameStart = now;
        Facade.serverProxy?.EarlyUpdateCall();
    }

    /// <summary>
    /// End of frame, while the server proxy exists: the held-back limb hits run; each hosted prop flushes its state
    /// blocks and, when more than one player is in the scene and its interval has come (or it teleports), adds its
    /// moved poses to the pose batch, which then leaves unimportant; last the send pump runs.
    /// </summary>
    public void StepLate()
    {
        int hosted = props.Hosted.Count;
        if (Facade.serverProxy is not { } proxy)
        {
            return;
        }

        slots.RunLateCommands();
        if (hosted >= 1)
        {
            SendPoses();
        }

        proxy.LateUpdateCall();
    }

    /// <summary>The state flushes and the pose batch of the hosted props.</summary>
    public void SendPoses()
    {
        var entries = PoseBatch.PropPoses;
        entries.Clear();
        int entryCount = 0;
        float frameTime = Time.DeltaTime;
        int playerCount = players.Shells.Count;
        props.Hosted.CopyTo(hostedWalk);
        foreach (uint propId in hostedWalk)
        {
            if (props.Get(propId) is not { } prop || prop.SceneObject.IsDestroyed)
            {
                props.HostedNames.TryGetValue(propId, out string? name);
                Log.Error(string.Format(CultureInfo.InvariantCulture, "hosted prop {0} ({1}) was deleted without a removal request", propId, name ?? string.Empty));
                continue;
            }

            if (prop.healthM is { WeaknessCount: > 0 } health)
            {
                for (int i = 0; i < health.WeaknessCount; i++)
                {
                    health.GetWeaknessByIndex(i)?.Update_NET(prop, i);
                }
            }

            prop.FlushStateToNet();
            if ((PROP_TYPE)prop.propInfo.propType == PROP_TYPE.PROP_STATIC_OBJ)
            {
                continue;
            }

            prop._posUpdateTime += frameTime;
            prop._timeSinceLastUpdate += frameTime;
            if (prop.isTeleporting || prop._posUpdateTime > prop.updateRate)
            {
                if (playerCount < 2)
                {
                    // Alone, nothing is sent and the interval is not taken off: a second player then gets every
                    // pose at once until the accumulator has drained.
                    prop._timeSinceLastUpdate = 0f;
                }
                else
                {
                    float delta = prop._timeSinceLastUpdate;
                    prop._timeSinceLastUpdate = 0f;
                    prop._posUpdateTime -= prop.updateRate;
                    if (prop.haltUpdateToRemote != 0)
                    {
                        continue;
                    }

                    if (AppendMovedPoses(prop, entries, entryCount, delta))
                    {
                        entryCount++;
                    }
                }
            }

            prop.OnPositionTransmitted();
        }

        hostedWalk.Clear();
        if (playerCount > 1 && GameRunTime.SceneServer is { } server)
        {
            server.SendToScene(PoseBatch, false);
        }
    }

    /// <summary>The prop's moved sub-poses as the batch entry at the index; false, adding nothing, when none moved.</summary>
    private bool AppendMovedPoses(PropShell prop, PropPoseArray entries, int index, float delta)
    {
        if (prop.GetListOfPose() is not { Count: > 0 } subPoses)
        {
            return false;
        }

        movedScratch.Clear();
        for (int i = 0; i < subPoses.Count; i++)
        {
            if (prop.CheckMovedAndSetResult(i))
            {
                movedScratch.Add(i);
            }
        }

        if (movedScratch.Count == 0)
        {
            return false;
        }

        var entry = entries[index];
        var poses = entry.otherPose;
        poses.Clear();
        foreach (int i in movedScratch)
        {
            var sub = subPoses[i];
            var pose = poses[poses.Count];
            pose.index = i;
            Utls.VectorToEPos(pose.position, sub._resultPos);
            pose.rotation = Utls.QuaternionToEQ(sub._resultRot);
        }

        entry.propID = prop.propInfo.propId;
        entry.deltaTime = prop.isTeleporting ? Shell.TeleportTimeMS : delta;
        entry.switchVersion = unchecked((byte)prop.detailSwitchCount);
        movedScratch.Clear();
        return true;
    }
}
