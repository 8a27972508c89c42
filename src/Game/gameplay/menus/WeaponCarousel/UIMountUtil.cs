using Engine.Assets;
using Engine.Characters;
using Engine.Messaging;
using Engine.Runtime;
using Engine.StateMachines;

namespace Quillfrost.Gameplay;

/// <summary>
/// Keeps a hand-held menu on the hand the player uses: a right-hand message (true) puts it on the right hand, false
/// on the left; a left-hand message (true) puts it on the left hand, unless it is on the right and
/// <see cref="priorityToRight"/> is set, and false on the right. The menu's own mount point (the first of the mount
/// set in its children) is connected to the hand set's point named <see cref="pointToMount"/>. Main thread.
/// </summary>
[ContentType]
public sealed class UIMountUtil : Component
{
    public bool priorityToRight = true;
    public string pointToMount = string.Empty;
    public MountPoints? leftMounts;
    public MountPoints? rightMounts;
    public string listenRightHandEvent = "RightHandEnableChange";
    public string listenLeftHandEvent = "LeftHandEnableChange";

    private StateMachine<EquipState, Equiptrigger>? machine;
    private string? subscribedRight;
    private string? subscribedLeft;

    /// <summary>Which hand holds the menu.</summary>
    public enum EquipState
    {
        None = 0,
        Left = 1,
        Right = 2,
    }

    public enum Equiptrigger
    {
        Left = 0,
        Right = 1,
    }

    /// <summary>The hand that holds the menu now.</summary>
    [ContentIgnore]
    public EquipState State => machine?.State ?? EquipState.None;

    protected override void Awake()
    {
        machine = new StateMachine<EquipState, Equiptrigger>(EquipState.None, "UIMountUtil");
        machine.Configure(EquipState.None)
            .Permit(Equiptrigger.Left, EquipState.Left)
            .Permit(Equiptrigger.Right, EquipState.Right);
        machine.Configure(EquipState.Right)
            .Permit(Equiptrigger.Left, EquipState.Left)
            .Ignore(Equiptrigger.Right)
            .OnEntry(() => Equip(rightMounts));
        machine.Configure(EquipState.Left)
            .Permit(Equiptrigger.Right, EquipState.Right)
            .Ignore(Equiptrigger.Left)
            .OnEntry(() => Equip(leftMounts));
        subscribedRight = listenRightHandEvent;
        subscribedLeft = listenLeftHandEvent;
        MessageBus.Subscribe(subscribedRight, OnRightHand);
        MessageBus.Subscribe(subscribedLeft, OnLeftHand);
    }

    protected override void OnDestroy()
    {
        if (subscribedRight is not null)
        {
            MessageBus.Unsubscribe(subscribedRight, OnRightHand);
        }

        if (subscribedLeft is not null)
        {
            MessageBus.Unsubscribe(subscribedLeft, OnLeftHand);
        }
    }

    private void OnRightHand(Message message)
    {
        if (message.Data is bool enabled)
        {
            machine?.Fire(enabled ? Equiptrigger.Right : Equiptrigger.Left);
        }
    }

    private void OnLeftHand(Message message)
    {
        if (message.Data is not bool enabled)
        {
            return;
        }

        if (!enabled)
        {
            machine?.Fire(Equiptrigger.Right);
        }
        else if (!(State == EquipState.Right && priorityToRight))
        {
            machine?.Fire(Equiptrigger.Left);
        }
    }

    private void Equip(MountPoints? hand)
    {
        if (SceneObject.GetComponentInChildren<MountPoints>() is not { items: [var own, ..] })
        {
            return;
        }

        MountPoints.Disconnect(own);
        if (hand?.GetMountPoint(pointToMount) is { } point)
        {
            MountPoints.Connect(own, point);
        }
    }
}
