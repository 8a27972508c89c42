using System.Numerics;
using Engine.Assets;
using Engine.Timing;
using Quillfrost.Characters;
using Quillfrost.Protocol;

namespace Quillfrost.Gameplay;

/// <summary>
/// A pop-out target on a rail: a health component that slides between where it stood at creation
/// (<see cref="startPosition"/>) and <see cref="distanceToMove"/> beside it, at <see cref="maxVelocity"/> units per
/// second. The scene moves it through its states (<see cref="MoveToPlayer"/>, <see cref="MoveBack"/>, or
/// <see cref="currentState"/> directly); each frame it moves while <see cref="TargetState.MovingToPlayer"/> or
/// <see cref="TargetState.MovingBack"/>, and arrives in <see cref="TargetState.PlayerViewing"/> fully out or in
/// <see cref="TargetState.Ready"/> fully back, where it forgets its last attacker. Its hits and death are a health
/// component's; it remembers who hit it last. A rail of no length is crossed at once. Main thread only. Content type.
/// </summary>
[ContentType]
public sealed class SlideTarget : HealthManager
{
    /// <summary>Where the target is on its rail and which way it goes.</summary>
    public enum TargetState
    {
        Ready = 0,
        MovingToPlayer = 1,
        PlayerViewing = 2,
        MovingBack = 3,
    }

    /// <summary>The extended position, as a local offset from the retracted one.</summary>
    public Vector3 distanceToMove;

    /// <summary>The speed along the rail, units per second.</summary>
    public float maxVelocity = 5f;

    public TargetState currentState = TargetState.Ready;

    /// <summary>The retracted local position: where it stood at creation.</summary>
    [ContentIgnore]
    public Vector3 startPosition { get; private set; }

    /// <summary>The prop id of the last attacker; 0 for none.</summary>
    [ContentIgnore]
    public uint rememberLastAttacker { get; private set; }

    /// <summary>The rail's length.</summary>
    [ContentIgnore]
    public float distanceTotal { get; private set; }

    /// <summary>0 retracted … 1 extended.</summary>
    [ContentIgnore]
    public float moveProgress { get; private set; }

    /// <summary>From the scene: the target starts out toward the players.</summary>
    public void MoveToPlayer() => currentState = TargetState.MovingToPlayer;

    /// <summary>From the scene: the target starts back.</summary>
    public void MoveBack() => currentState = TargetState.MovingBack;

    /// <summary>A hit, on every client: a health component's, then the attacker is remembered.</summary>
    public override void DoHit_RPC(uint attackerPropId, Vector3 hitPosition, Vector3 shotDirection, float shotForce, int damage, Fatality fatality)
    {
        base.DoHit_RPC(attackerPropId, hitPosition, shotDirection, shotForce, damage, fatality);
        rememberLastAttacker = attackerPropId;
    }

    /// <summary>A health component's set-up, then the rail from where it stands.</summary>
    protected override void SetUp()
    {
        base.SetUp();
        startPosition = Transform.LocalPosition;
        distanceTotal = distanceToMove.Length();
    }

    protected override void Update()
    {
        switch (currentState)
        {
            case TargetState.MovingToPlayer:
                moveProgress += Speed();
                if (moveProgress >= 1f)
                {
                    moveProgress = 1f;
                    currentState = TargetState.PlayerViewing;
                }

                break;
            case TargetState.MovingBack:
                moveProgress -= Speed();
                if (moveProgress <= 0f)
                {
                    moveProgress = 0f;
                    currentState = TargetState.Ready;
                    rememberLastAttacker = 0;
                }

                break;
            default:
                return;
        }

        Transform.LocalPosition = Vector3.Lerp(startPosition, startPosition + distanceToMove, moveProgress);
    }

    /// <summary>This frame's share of the rail; all of it for a rail of no length.</summary>
    private float Speed() => distanceTotal > 0f ? maxVelocity / distanceTotal * Time.DeltaTime : 2f;
}
