using System.Numerics;
using Engine.Characters;
using Engine.Messaging;

namespace Quillfrost.Characters;

/// <summary>
/// The stun: started by one of the five stun combat messages for the monster's own object, with the hit body part as
/// parameter (eye 1, right arm 2, left arm 3, right leg 4, left leg 5). A new stun restarts it with its own part. The
/// path agent stands while it plays and the body follows the stun animation's own displacement; it ends at
/// normalized time 0.9 of its state.
/// </summary>
public class StunedMotion : QftMotion
{
    public const int PHASE_START = AnimationPhases.Stun;

    public int STATE_Head_Stun = -1;
    public int STATE_Right_Leg_Stun = -1;
    public int STATE_Left_Leg_Stun = -1;
    public int STATE_LeftHand_Stun = -1;
    public int STATE_RightHand_Stun = -1;
    public int STATE_Monster_Taunt_02 = -1;
    public int TRANS_Head_Stun_Monster_Taunt_02 = -1;

    public StunedMotion()
    {
        Priority = 50f;
        Phase = PHASE_START;
    }

    protected override RetriggerRule Retrigger => RetriggerRule.Restart;

    /// <summary>The stun parameter of a combat id: 1 to 5 for the stun ids, 0 for any other.</summary>
    public static int ParameterOf(int id) => id switch
    {
        CombatMessageIds.MSG_DEFENDER_EYE_STUN => 1,
        CombatMessageIds.MSG_DEFENDER_RIGHT_ARM_STUN => 2,
        CombatMessageIds.MSG_DEFENDER_LEFT_ARM_STUN => 3,
        CombatMessageIds.MSG_DEFENDER_RIGHT_LEG_STUN => 4,
        CombatMessageIds.MSG_DEFENDER_LEFT_LEG_STUN => 5,
        _ => 0,
    };

    public override void LoadAnimatorData()
    {
        STATE_Head_Stun = AddEnteredState("Head_Stun", out _, out _);
        STATE_Right_Leg_Stun = AddEnteredState("Right_Leg_Stun", out _, out _);
        STATE_Left_Leg_Stun = AddEnteredState("Left_Leg_Stun", out _, out _);
        STATE_LeftHand_Stun = AddEnteredState("LeftHand_Stun", out _, out _);
        STATE_RightHand_Stun = AddEnteredState("RightHand_Stun", out _, out _);
        STATE_Monster_Taunt_02 = AddState("Monster_Taunt_02");
        TRANS_Head_Stun_Monster_Taunt_02 = AddTransition("Head_Stun", "Monster_Taunt_02");
    }

    public override bool TestUpdate() => !IsInOwnStateAtLeast(0.9f);

    public override bool TestInterruption(MotionBase? motion) => true;

    public override bool Activate(MotionBase? previousMotion)
    {
        WritePhase(PHASE_START, Parameter, true);
        return base.Activate(previousMotion);
    }

    public override void UpdateAnimationDelta(float deltaTime, int updateIndex, ref Vector3 movementDelta, ref Quaternion rotationDelta) =>
        AnimationDeltaAbs(deltaTime, ref movementDelta, ref rotationDelta);

    public override void Update(float deltaTime, int updateIndex) => MoveByAnimation(nearMesh: false);

    protected override bool TryTakeMessage(Message message, out int parameter)
    {
        parameter = 0;
        if (message is not CombatMessage { IsHandled: false } combat || ParameterOf(combat.Id) is not (> 0 and var part)
            || !IsCombatForMe(message, combat.Id, out _))
        {
            return false;
        }

        parameter = part;
        return true;
    }
}
