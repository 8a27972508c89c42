using Engine.Logging;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

public abstract partial class Shell
{
    /// <summary>The skip-ahead threshold of full-detail shells, seconds.</summary>
    public const float PoseQueueBuffer = 1f;

    /// <summary>The game manager's defaults, used while there is none.</summary>
    private const float DefaultLowDetailNetcatchUpMul = 2f;

    private const float DefaultLowDetailPoseQueueBuffer = 0.1f;

    /// <summary>A sample is current.</summary>
    public bool ReceivedPoseData() => currentPose is not null;

    /// <summary>True when no sample is current, or when the queue is empty and the current sample is finished.</summary>
    public bool FinishedInterpolating() => currentPose is null || (poseQueue.Count == 0 && _progress == 1f);

    /// <summary>
    /// Queues a received sample. A sample of another detail switch version is dropped and the caller keeps its
    /// record (false). Otherwise the record itself is queued and the caller's reference is given a fresh pooled
    /// record in exchange (true), to put back where the sample came from. A queue of
    /// <see cref="MaxQueuedPoses"/> drops its oldest sample to make room.
    /// </summary>
    public bool AddPoseToQueue(ref PropPose pose)
    {
        ArgumentNullException.ThrowIfNull(pose);
        if (pose.switchVersion != detailSwitchCount)
        {
            return false;
        }

        // A negative or non-finite span from the wire would make the buffer sum meaningless and could stall the
        // playback loop; such a sample is refused like one of another version.
        if (!(pose.deltaTime >= 0f) || float.IsPositiveInfinity(pose.deltaTime))
        {
            WarnBadSample($"delta time {pose.deltaTime}");
            return false;
        }

        // A place outside the world or a rotation that is not finite would carry the transforms, and the bodies on
        // them, into numbers the physics cannot step.
        var poses = pose.otherPose;
        for (int i = 0; i < poses.Count; i++)
        {
            var sample = poses[i];
            if (!ReceivedBounds.IsPlace(sample.position) || !ReceivedBounds.IsRotation(sample.rotation))
            {
                WarnBadSample($"pose {i} outside the world");
                return false;
            }
        }

        if (poseQueue.Count >= MaxQueuedPoses)
        {
            var oldest = poseQueue.Dequeue();
            totalBufferSeconds -= oldest.deltaTime;
            propPosePool.Release(oldest);
        }

        poseQueue.Enqueue(pose);
        totalBufferSeconds += pose.deltaTime;
        pose = propPosePool.Get();
        return true;
    }

    /// <summary>
    /// Places the listed transforms at the sample without blending: each listed entry's start and result become the
    /// pose. A pose index outside the entry list is warned about and skipped.
    /// </summary>
    public void StartingPose(PropPose? pose)
    {
        var entries = otherInterpolatedPose;
        if (pose is null || pose.otherPose.Count == 0 || entries is null)
        {
            return;
        }

        var poses = pose.otherPose;
        for (int i = 0; i < poses.Count; i++)
        {
            var sample = poses[i];
            if (!ReceivedBounds.IsPlace(sample.position) || !ReceivedBounds.IsRotation(sample.rotation))
            {
                WarnBadSample($"starting pose {i} outside the world");
                continue;
            }

            var position = Utls.ePosToVector(sample.position);
            var rotation = Utls.eQToQuaternion(sample.rotation);
            if ((uint)sample.index >= (uint)entries.Count)
            {
                WarnBadIndex(nameof(StartingPose), i, sample.index);
                continue;
            }

            var entry = entries[sample.index];
            entry._startMovePosition = position;
            entry._startQuaternion = rotation;
            entry._resultPos = position;
            entry._resultRot = rotation;
        }
    }

    /// <summary>
    /// Plays the queue for one physics step of <paramref name="dt"/> seconds (0 while the game is paused); only on a
    /// client shell. The blend clock runs at the game manager's catch-up curve's factor for the buffered time; finished samples
    /// hand over to the next; while too much is buffered, samples are taken and skipped until the buffer is short
    /// enough; a teleport sample is applied in full at once.
    /// </summary>
    public virtual void ProcessPoseQueue(float dt)
    {
        if (hostingState != HostingState.Client)
        {
            return;
        }

        // The game manager authors the catch-up with the scene; without one there is no catch-up.
        var settings = GameManager.HasInstance ? GameManager.Instance : null;
        if (currentPose is not null)
        {
            float factor = settings?.NetCatchUpCurve.Evaluate(totalBufferSeconds) ?? 1f;
            if (factor > 1f && isLowDetail)
            {
                factor *= settings?.LowDetailNetcatchUpMul ?? DefaultLowDetailNetcatchUpMul;
            }

            _blendTimeElasped += factor * dt;
        }

        float threshold = isLowDetail ? settings?.LowDetailPoseQueueBuffer ?? DefaultLowDetailPoseQueueBuffer : PoseQueueBuffer;
        while (true)
        {
            // A progress that is not below 1 (NaN included) counts as finished, so the loop always moves on.
            if (currentPose is null || !(_progress < 1f))
            {
                TakeNextSamples(threshold);
            }

            var current = currentPose;
            if (_progress < 1f)
            {
                if (current is null)
                {
                    return;
                }

                if (current.deltaTime > 0f)
                {
                    _progress = _blendTimeElasped / current.deltaTime;
                    if (_progress >= 1f)
                    {
                        _progress = 1f;
                        _blendTimeElasped -= current.deltaTime;
                    }
                }
                else
                {
                    _progress = 1f;
                }

                UseLerpInterpolation(current.otherPose);
                if (_blendTimeElasped < current.deltaTime)
                {
                    return;
                }
            }

            if (poseQueue.Count == 0)
            {
                _blendTimeElasped = 0f;
                return;
            }
        }
    }

    private void TakeNextSamples(float threshold)
    {
        while (poseQueue.Count > 0)
        {
            var next = poseQueue.Dequeue();
            totalBufferSeconds = MathF.Max(0f, totalBufferSeconds - next.deltaTime);
            if (next.switchVersion != detailSwitchCount)
            {
                propPosePool.Release(next);
                continue;
            }

            Refresh();
            propPosePool.Release(currentPose);
            currentPose = next;
            if (next.deltaTime == TeleportTimeMS)
            {
                // A teleport without a pose says nowhere to go; the original reading of its first pose would have
                // made one at the origin.
                if (next.otherPose.TryGet(0, out var first))
                {
                    HandleTeleport(Utls.ePosToVector(first.position), Utls.eQToQuaternion(first.rotation));
                }
                else
                {
                    Log.Warning($"ProcessPoseQueue: teleport sample without a pose skipped, prop {debugPropId}");
                }

                return;
            }

            if (totalBufferSeconds < threshold)
            {
                return;
            }
        }
    }

    /// <summary>A new sample starts where the last one got to.</summary>
    private void Refresh()
    {
        _progress = 0f;
        if (otherInterpolatedPose is { } entries)
        {
            for (int i = 0; i < entries.Count; i++)
            {
                entries[i].Refresh();
            }
        }
    }

    /// <summary>Blends each listed entry toward its pose; entries not listed keep their result.</summary>
    private void UseLerpInterpolation(PoseArray? poses)
    {
        var entries = otherInterpolatedPose;
        if (poses is null || entries is null)
        {
            return;
        }

        for (int i = 0; i < poses.Count; i++)
        {
            var sample = poses[i];
            var position = Utls.ePosToVector(sample.position);
            var rotation = Utls.eQToQuaternion(sample.rotation);
            if ((uint)sample.index >= (uint)entries.Count)
            {
                WarnBadIndex(nameof(UseLerpInterpolation), i, sample.index);
                continue;
            }

            entries[sample.index].LerpPose(position, rotation);
        }
    }

    /// <summary>
    /// A pose index outside the entries: told about once per shell and operation, as every sample of a bad sender
    /// repeats it.
    /// </summary>
    private void WarnBadIndex(string operation, int position, int index)
    {
        if (FirstBadSample(operation == nameof(StartingPose) ? 1 : 2))
        {
            Log.Warning($"{operation}: pose {position} has index {index} outside the {otherInterpolatedPose?.Count ?? 0} entries of {Name}, prop {debugPropId} (later ones of this prop are skipped without a word)\n{Environment.StackTrace}");
        }
    }

    /// <summary>A refused sample: told about once per shell.</summary>
    private void WarnBadSample(string what)
    {
        if (FirstBadSample(4))
        {
            Log.Warning($"AddPoseToQueue: sample with {what} dropped, prop {debugPropId} (later bad samples of this prop are dropped without a word)");
        }
    }

    private bool FirstBadSample(int kind)
    {
        if ((badSampleTold & kind) != 0)
        {
            return false;
        }

        badSampleTold |= kind;
        return true;
    }
}
