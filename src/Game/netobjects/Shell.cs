using System.Numerics;
using Engine.Assets;
using Engine.Logging;
using Engine.Runtime;
using QFT;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// The base component of every networked object, a prop (<see cref="PropShell"/>) or a player: its hosting state and
/// its synchronised transforms. On the owner the registry samples the transforms and sends the ones that moved
/// (<see cref="CheckMovedAndSetResult"/>); on every other client received pose samples wait in the pose queue and,
/// once per physics step, <see cref="ProcessPoseQueue"/> plays them: each sample is blended over its own time span,
/// faster when too much is buffered, skipped past when the buffer grows beyond a threshold, and a teleport sample
/// jumps at once. The registration of transforms is in this file, the queue and its playback in Shell.Queue.cs.
/// Main thread only, in the physics step (playback) and the frame update (queueing).
/// </summary>
public abstract partial class Shell : Component
{
    /// <summary>A sample whose delta time equals this is a teleport.</summary>
    public const float TeleportTimeMS = 0f;

    /// <summary>The most samples a pose queue holds; a further one drops the oldest.</summary>
    public const int MaxQueuedPoses = 500;

    // The kinds of bad received sample (a bad index at the start or in playback, a bad time or place) told about;
    // one line per shell and kind is enough.
    private int badSampleTold;

    /// <summary>The pose records shared by every shell: 40 made at once, 40 more whenever it runs empty.</summary>
    public static readonly RecordPool<PropPose> propPosePool = new(40, 40, static pose => pose.Clear());

    public HostingState hostingState = HostingState.Unknown;

    /// <summary>The prop id, used only in log texts.</summary>
    public uint debugPropId;

    /// <summary>Detail swaps of this object since its last clean-up; sent as the switch version of every sample.</summary>
    public int detailSwitchCount;

    /// <summary>The sample being blended toward, or none.</summary>
    public PropPose? currentPose;

    /// <summary>Time advanced inside the current sample, already multiplied by the catch-up factor.</summary>
    public float _blendTimeElasped;

    /// <summary>The fraction of the current sample done, 0 to 1.</summary>
    public float _progress;

    /// <summary>The object has a detail switcher: it catches up harder and keeps a shorter buffer.</summary>
    public bool isLowDetail;

    public readonly Queue<PropPose> poseQueue = new();

    /// <summary>The sum of the delta times of the queued samples.</summary>
    public float totalBufferSeconds;

    /// <summary>One entry per synchronised transform; an entry's position is the transform's index on the wire.</summary>
    public List<InterpolatedPose>? otherInterpolatedPose;

    /// <summary>Registered transforms by instance id.</summary>
    public readonly Dictionary<int, TransformIntepolateInfo> checkAlreadyAdded = [];

    /// <summary>On the owner: the next sample of this object goes out as a teleport.</summary>
    public bool isTeleporting;

    /// <summary>A delayed removal has been requested.</summary>
    public bool pendingDelete;

    public bool IsTeleporting => isTeleporting;

    /// <summary>The entry list; none before the first registration.</summary>
    public List<InterpolatedPose>? GetListOfPose() => otherInterpolatedPose;

    /// <summary>
    /// Registers a transform to synchronise: in world space with <paramref name="useWorldPos"/>, else relative to its
    /// parent. A transform already registered gives its recorded info and changes nothing; a missing transform or one
    /// whose object is not active itself is refused with an error and an info of index −1.
    /// </summary>
    public TransformIntepolateInfo AddToIntepolateMap(Transform? transform, bool useWorldPos)
    {
        if (transform is null || transform.IsDestroyed)
        {
            Log.Error($"add null to AddToIntepolateMap prop {debugPropId}");
            return TransformIntepolateInfo.None;
        }

        if (!transform.SceneObject.ActiveSelf)
        {
            Log.Error($"AddToIntepolateMap: transform {transform.Name} is not active itself (activeSelf false), prop {debugPropId}");
            return TransformIntepolateInfo.None;
        }

        otherInterpolatedPose ??= [];
        if (checkAlreadyAdded.TryGetValue(transform.InstanceId, out var known))
        {
            return known;
        }

        var entry = new InterpolatedPose(this, transform, useWorldPos);
        otherInterpolatedPose.Add(entry);
        var info = new TransformIntepolateInfo(transform, otherInterpolatedPose.Count - 1);
        checkAlreadyAdded[transform.InstanceId] = info;
        return info;
    }

    /// <summary>
    /// Registers the descendant of this object named like the template; when there is none, an instance of the
    /// template is made under <paramref name="parent"/> at zero local position and identity local rotation, with the
    /// template's name. No template: an info of index −1.
    /// </summary>
    public TransformIntepolateInfo AddToIntepolateMap(Template? template, Transform parent, bool useWorldPos)
    {
        if (template is null)
        {
            return TransformIntepolateInfo.None;
        }

        var found = Transform.FindDeepChild(template.Name);
        if (found is null)
        {
            var made = template.Instantiate(parent, false);
            made.Name = template.Name;
            made.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            found = made.Transform;
        }

        return AddToIntepolateMap(found, useWorldPos);
    }

    /// <summary>
    /// Registers the descendant of <paramref name="parent"/> with that name; when there is none, an empty object of
    /// that name is made under the parent at zero local position and identity local rotation. Empty name: an info of
    /// index −1.
    /// </summary>
    public TransformIntepolateInfo AddToIntepolateMap(string? childName, Transform parent, bool useWorldPos)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (string.IsNullOrEmpty(childName))
        {
            return TransformIntepolateInfo.None;
        }

        var found = parent.FindDeepChild(childName);
        if (found is null)
        {
            var made = new SceneObject(childName, parent.SceneObject.Scene);
            made.Transform.SetParent(parent, false);
            made.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            found = made.Transform;
        }

        return AddToIntepolateMap(found, useWorldPos);
    }

    /// <summary>
    /// Puts a transform in place of the entry at that index. A missing or inactive transform gives an info of index
    /// −1 without a log; a registered one gives its info; an index with no entry is refused with a warning.
    /// </summary>
    public TransformIntepolateInfo AddToIntepolateMapAtIndex(int index, Transform? transform, bool useWorldPos)
    {
        if (transform is null || transform.IsDestroyed || !transform.SceneObject.ActiveSelf)
        {
            return TransformIntepolateInfo.None;
        }

        if (checkAlreadyAdded.TryGetValue(transform.InstanceId, out var known))
        {
            return known;
        }

        if (otherInterpolatedPose is null || (uint)index >= (uint)otherInterpolatedPose.Count)
        {
            Log.Warning($"AddToIntepolateMapAtIndex: no entry at index {index}, prop {debugPropId}");
            return TransformIntepolateInfo.None;
        }

        otherInterpolatedPose[index].Reset(transform, useWorldPos);
        var info = new TransformIntepolateInfo(transform, index);
        checkAlreadyAdded[transform.InstanceId] = info;
        return info;
    }

    /// <summary>Removes the first entry that drives the transform and forgets the transform; none does nothing.</summary>
    public void RemoveFromIntepolateMap(Transform? transform)
    {
        if (transform is null)
        {
            return;
        }

        if (otherInterpolatedPose is not null)
        {
            for (int i = 0; i < otherInterpolatedPose.Count; i++)
            {
                if (ReferenceEquals(otherInterpolatedPose[i].transform, transform))
                {
                    otherInterpolatedPose.RemoveAt(i);
                    break;
                }
            }
        }

        checkAlreadyAdded.Remove(transform.InstanceId);
    }

    /// <summary>
    /// Owner side: whether the entry's transform moved since it was last sampled; a moved position or rotation is
    /// copied into the entry's result. During a teleport every entry counts as moved. A lost transform: false.
    /// </summary>
    public bool CheckMovedAndSetResult(int index)
    {
        var entry = otherInterpolatedPose![index];
        var transform = entry.transform;
        if (transform is null || transform.IsDestroyed)
        {
            return false;
        }

        bool moved = false;
        var position = entry.useWorldPos ? transform.Position : transform.LocalPosition;
        if (Vector3.DistanceSquared(position, entry._resultPos) >= 1e-10f)
        {
            entry._resultPos = position;
            moved = true;
        }

        var rotation = entry.useWorldPos ? transform.Rotation : transform.LocalRotation;
        if (!(Quaternion.Dot(rotation, entry._resultRot) > 0.999999f))
        {
            entry._resultRot = rotation;
            return true;
        }

        return moved || isTeleporting;
    }

    /// <summary>The sample was sent: the teleport, if any, is over.</summary>
    public void OnPositionTransmitted() => isTeleporting = false;

    /// <summary>
    /// Writes every entry's result to its transform in list order (world or local by the entry's flag). False, with
    /// the remaining entries unwritten, as soon as an entry's transform no longer exists.
    /// </summary>
    public bool ApplyInterpolatedPose()
    {
        var entries = otherInterpolatedPose;
        if (entries is null)
        {
            return true;
        }

        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var transform = entry.transform;
            if (transform is null || transform.IsDestroyed)
            {
                return false;
            }

            if (entry.useWorldPos)
            {
                transform.SetPositionAndRotation(entry._resultPos, entry._resultRot);
            }
            else
            {
                transform.SetLocalPositionAndRotation(entry._resultPos, entry._resultRot);
            }
        }

        return true;
    }

    /// <summary>Empties the buffer count and progress and makes the pose the first entry's start and result.</summary>
    public void SetDefaultPose(Vector3 position, Quaternion rotation)
    {
        totalBufferSeconds = 0f;
        _progress = 0f;
        if (otherInterpolatedPose is { Count: > 0 } entries)
        {
            entries[0]._startMovePosition = position;
            entries[0]._startQuaternion = rotation;
            entries[0]._resultPos = position;
            entries[0]._resultRot = rotation;
        }
    }

    /// <summary>
    /// Resets the playback state for reuse: no teleport, no pending removal, no detail swap, every sample back to
    /// the pool. The entries, the registered transforms and the hosting state stay.
    /// </summary>
    public virtual void CleanUp()
    {
        isTeleporting = false;
        pendingDelete = false;
        detailSwitchCount = 0;
        propPosePool.Release(currentPose);
        currentPose = null;
        while (poseQueue.Count > 0)
        {
            propPosePool.Release(poseQueue.Dequeue());
        }

        _blendTimeElasped = 0f;
        _progress = 0f;
        totalBufferSeconds = 0f;
    }

    /// <summary>Called when a teleport sample becomes current; the base does nothing.</summary>
    public virtual void HandleTeleport(Vector3 position, Quaternion rotation)
    {
    }
}
