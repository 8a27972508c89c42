using System.Globalization;
using Engine.Logging;
using Engine.Messaging;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.Net;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

public sealed partial class NetObjManager
{
    /// <summary>The bus message posted with the pause flag (boxed) when the game is paused or resumed.</summary>
    public const string GamePausedMessage = "GamePaused";

    /// <summary>The synced game clock: seconds since the game started, smoothed between the scene server's samples.</summary>
    public static readonly IntepolatedValue syncedTimeSinceGameStart = new();

    /// <summary>While set, the game deltas are 0 (the clock value itself still follows the samples).</summary>
    public static bool pauseGame { get; private set; }

    /// <summary>The one outgoing pose batch, refilled at each end of frame.</summary>
    internal static readonly UpdateProp _updateProp = new();

    // One snapshot list per walk, so a walk may add and remove props meanwhile.
    private static readonly List<PropShell> fixedWalk = [];
    private static readonly List<PropShell> recycleWalk = [];
    private static readonly List<PropShell> updateWalk = [];
    private static readonly List<uint> hostedWalk = [];
    private static readonly List<int> movedScratch = [];

    /// <summary>Pauses or resumes the game's deltas and posts "GamePaused" with the flag.</summary>
    public static void PauseGame(bool paused)
    {
        pauseGame = paused;
        MessageBus.Send(GamePausedMessage, paused);
    }

    /// <summary>Physics step: every prop's pose queue advances by the game's fixed delta; removed simulation props too, until they are done.</summary>
    public static void StepFixed()
    {
        float dt = pauseGame ? 0f : Time.FixedDeltaTime;
        TimeTracker.fixedDeltaTime = dt;
        NetworkProps.CopyTo(fixedWalk);
        foreach (var prop in fixedWalk)
        {
            if (!prop.IsDestroyed)
            {
                prop.ProcessPoseQueue(dt);
            }
        }

        fixedWalk.Clear();
        if (PendingRecycle.Count == 0)
        {
            return;
        }

        PendingRecycle.CopyTo(recycleWalk);
        foreach (var prop in recycleWalk)
        {
            if (prop.IsDestroyed)
            {
                PendingRecycle.Remove(prop.propInfo.propId);
                continue;
            }

            prop.ProcessPoseQueue(dt);
            if (prop.FinishedInterpolating())
            {
                PendingRecycle.Remove(prop.propInfo.propId);
            }
        }

        recycleWalk.Clear();
    }

    /// <summary>
    /// Frame update: the queued command batches leave, the props' animator bridges count down, the synced clock
    /// advances (it feeds the game's time holders), and last the network's receive pump runs, in which every
    /// received scene message is handled.
    /// </summary>
    public static void StepUpdate()
    {
        SendQueuedCommands();
        NetworkProps.CopyTo(updateWalk);
        foreach (var prop in updateWalk)
        {
            if (!prop.IsDestroyed)
            {
                prop.skinnedAnimator?.CheckClear();
            }
        }

        updateWalk.Clear();
        float old = syncedTimeSinceGameStart.intepolatedValue;
        syncedTimeSinceGameStart.Update(Time.GameTime);
        float now = syncedTimeSinceGameStart.intepolatedValue;
        TimeTracker.deltaTime = pauseGame ? 0f : now - old;
        TimeTracker.timeSinceGameStart = now;
        Facade.serverProxy?.EarlyUpdateCall();
    }

    /// <summary>
    /// End of frame, while the server proxy exists: the held-back limb hits run; each hosted prop flushes its state
    /// blocks and, when more than one player is in the scene and its interval has come (or it teleports), adds its
    /// moved poses to the pose batch, which then leaves unimportant; last the send pump runs.
    /// </summary>
    public static void StepLate()
    {
        int hosted = propIDsToHost.Count;
        if (Facade.serverProxy is not { } proxy)
        {
            return;
        }

        RunLateCommands();
        if (hosted >= 1)
        {
            SendPoses();
        }

        proxy.LateUpdateCall();
    }

    /// <summary>The state flushes and the pose batch of the hosted props.</summary>
    internal static void SendPoses()
    {
        var entries = _updateProp.PropPoses;
        entries.Clear();
        int entryCount = 0;
        float frameTime = Time.DeltaTime;
        int players = _shells.Count;
        propIDsToHost.CopyTo(hostedWalk);
        foreach (uint propId in hostedWalk)
        {
            if (GetPropShell(propId) is not { } prop || prop.SceneObject.IsDestroyed)
            {
                propIDsToGameObjNameDebug.TryGetValue(propId, out string? name);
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
                if (players < 2)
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
        if (players > 1 && GameRunTime.SceneServer is { } server)
        {
            server.SendToScene(_updateProp, false);
        }
    }

    /// <summary>The prop's moved sub-poses as the batch entry at the index; false, adding nothing, when none moved.</summary>
    private static bool AppendMovedPoses(PropShell prop, PropPoseArray entries, int index, float delta)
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

    private static void ResetFrameState()
    {
        syncedTimeSinceGameStart.Reset();
        pauseGame = false;
        _updateProp.PropPoses.Clear();
    }

    protected override void FixedUpdate() => StepFixed();

    protected override void Update() => StepUpdate();

    protected override void LateUpdate() => StepLate();
}
