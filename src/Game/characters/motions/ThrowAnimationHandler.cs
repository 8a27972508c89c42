using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Characters;
using Engine.Messaging;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Characters;

/// <summary>
/// A monster's throw, as a networked spawner on the monster's own animated object: at the throw motion's pick-up it
/// spawns one prop as the monster's child and holds the throw animation at progress 0.4 until that prop has arrived
/// and is held at the "ThrowGrab" mount point on every client; at the release it sends command 36 sub-code 5, on
/// which every client lets the prop go, and the prop's owner flies it along a parabola to the play area's spawn
/// point (a proper throw) or kills it where it is (a throw cut short). A pick-up the spawner declines leaves no
/// pending throw, so the animation plays on. It spawns only at pick-up; the spawner's timed spawning never runs.
/// Main thread.
/// </summary>
[ContentType]
public sealed class ThrowAnimationHandler : BaseNetSpawner, IThrowAnimationHandler
{
    /// <summary>The throw animation is held once it passes this progress while no prop is held.</summary>
    public const float HoldAtProgress = 0.4f;

    /// <summary>The world height of the flight's middle point.</summary>
    public const float ArcHeight = 8f;

    /// <summary>The spin given to a thrown prop.</summary>
    public const float ThrowTorque = 10f;

    private readonly MessageHandler onPickup;
    private readonly MessageHandler onRelease;
    private readonly byte[] releaseBuffer = new byte[1];
    private string subscribedID = string.Empty;
    private ThrowMotion? throwMotion;

    public string grabMountPoint = "ThrowGrab";

    [ContentIgnore]
    public uint attachedPropID;

    [ContentIgnore]
    public string cachedID = string.Empty;

    [ContentIgnore]
    public bool pendingThrow;

    public ThrowAnimationHandler()
    {
        onPickup = OnThrowPickup;
        onRelease = OnThrowRelease;
    }

    /// <summary>"Throw_Pickup": on the owner, spawns the prop to throw unless a throw is pending.</summary>
    public void OnThrowPickup(Message message)
    {
        if (pendingThrow)
        {
            return;
        }

        // Only a queued spawn makes the throw pending: a declined one would hold the animation for nothing.
        pendingThrow = TriggerSpawn(1);
    }

    /// <summary>"Throw_Release": queues sub-code 5 with the message's flag (true at the animation's release point).</summary>
    public void OnThrowRelease(Message message)
    {
        if (GetPropShell() is not { } prop)
        {
            return;
        }

        var command = CreateLocalCommand(PropShell.LocalCustomRPC.ThrowAnimationHandler_Release);
        releaseBuffer[0] = message?.Data is true ? (byte)1 : (byte)0;
        command.meta.AddRange(releaseBuffer, 1);
        NetObjManager.QueuePropCommand(prop.propInfo.propId, 0, command);
    }

    /// <summary>Every client, from sub-code 5 or the held prop's removal: lets the held prop go (Algorithm of the release).</summary>
    public void OnThrowRelease_RPC(bool properThrow)
    {
        pendingThrow = false;
        if (NetObjManager.GetPropShell(attachedPropID) is not { } held)
        {
            attachedPropID = 0;
            return;
        }

        if (held.GetComponentInChildren<NetDoDamage>() is { } damage && GetPropShell() is { } monster)
        {
            damage.attackerPropID = monster.propInfo.propId;
        }

        if (held._MountPoints is { items.Count: > 0 } points)
        {
            MountPoints.Disconnect(points.items[0]);
        }

        attachedPropID = 0;
        if (!held.IsHost)
        {
            if (held.GetComponentInChildren<Rigidbody>() is { } body)
            {
                body.IsKinematic = true;
            }

            held.GetComponentInChildren<CollisionSpawnFX>()?.StartChecking();
            return;
        }

        if (!properThrow)
        {
            held.DoDeath(0, held.WorldPos, Vector3.Zero);
            return;
        }

        var start = held.WorldPos;
        var end = RunTimeView.RunTime?.currentPlayAreaSpawn is { } area ? area.Transform.Position : start;
        var middle = start + ((end - start) / 2f);
        middle.Y = ArcHeight;
        held.GetComponentInChildren<ParabolaController>()?.TriggerStart(start, middle, end, ThrowTorque);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        attachedPropID = 0;
        cachedID = SceneObject.InstanceId.ToString(CultureInfo.InvariantCulture);
        subscribedID = cachedID;
        MessageBus.Subscribe(ThrowMotion.PickupMessage, subscribedID, onPickup);
        MessageBus.Subscribe(ThrowMotion.ReleaseMessage, subscribedID, onRelease);
    }

    protected override void OnDisable()
    {
        if (subscribedID.Length > 0)
        {
            MessageBus.Unsubscribe(ThrowMotion.PickupMessage, subscribedID, onPickup);
            MessageBus.Unsubscribe(ThrowMotion.ReleaseMessage, subscribedID, onRelease);
            subscribedID = string.Empty;
        }
    }

    /// <summary>Every client: the spawned prop arrives; it is held at the monster's grab point.</summary>
    protected override void OnAddProp_RPC(PropShell prop)
    {
        attachedPropID = prop.propInfo.propId;
        if (GetPropShell()?._MountPoints?.GetMountPoint(grabMountPoint) is not { AnchorTransform: { } anchor } grab)
        {
            return;
        }

        prop.Move(anchor.Position - prop.WorldPos, anchor.Rotation * Quaternion.Inverse(prop.WorldRot), false, true);
        if (prop._MountPoints is { items.Count: > 0 } own && MountPoints.Connect(own.GetMountPoint(own.items[0].name), grab)
            && GetPropShell() is { } monster)
        {
            Utls.IgnoreCollisions(prop.SceneObject, monster.SceneObject);
        }
    }

    /// <summary>Every client: the held prop was removed, which releases it as cut short.</summary>
    protected override void OnRemoveProp_RPC(PropShell? prop)
    {
        if (prop is not null && attachedPropID != 0 && prop.propInfo.propId == attachedPropID)
        {
            OnThrowRelease_RPC(false);
        }
    }

    /// <summary>The owner holds the throw pose while a spawned prop has not arrived, and plays on once it has.</summary>
    protected override void Update()
    {
        if (GetPropShell() is not { IsHost: true } prop || prop.mc is not { animator: { } animator } controller)
        {
            return;
        }

        throwMotion ??= controller.GetMotion<ThrowMotion>();
        if (pendingThrow && attachedPropID == 0)
        {
            if (throwMotion is { } motion && animator.hasGraph && animator.GetCurrentAnimatorStateInfo(0).fullPathHash == motion.STATE_Monster_Throw_01
                && motion.progress > HoldAtProgress)
            {
                animator.speed = 0f;
            }
        }
        else if (animator.speed < 1f)
        {
            animator.speed = 1f;
        }
    }
}
