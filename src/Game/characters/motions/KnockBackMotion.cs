using System.Numerics;
using Engine.Characters;
using Engine.Messaging;

namespace Quillfrost.Characters;

/// <summary>
/// The knock-back: started by the combat message 1150 for the monster's own object (an activated boss weakness),
/// with the hit's direction as parameter and form 1 for a hit vector longer than 10 (else 0). It ends past normalized
/// time 0.9 of its state; on leaving, the path agent is put back onto the prop.
/// </summary>
public class KnockBackMotion : QftMotion
{
    public const int PHASE_START = AnimationPhases.KnockBack;

    /// <summary>A hit vector longer than this plays the strong form.</summary>
    public const float StrongHitLength = 10f;

    public int STATE_Start = -1;
    public int STATE_Knockback_1 = -1;
    public int STATE_KnockBack_1_into_ragdoll = -1;

    public KnockBackMotion()
    {
        Priority = 30f;
        Phase = PHASE_START;
    }

    public override void LoadAnimatorData()
    {
        STATE_Start = AddLayerStartState();
        STATE_Knockback_1 = AddEnteredState("Knockback_1", out _, out _);
        STATE_KnockBack_1_into_ragdoll = AddEnteredState("KnockBack_1_into_ragdoll", out _, out _);
    }

    public override bool TestUpdate() => IsActivatedFrame || !IsActive || !IsInOwnState || !(StateTime > 0.9f);

    public override bool TestInterruption(MotionBase? motion) => true;

    public override bool Activate(MotionBase? previousMotion)
    {
        WritePhase(PHASE_START, Form, Parameter, true);
        return base.Activate(previousMotion);
    }

    public override void Deactivate()
    {
        if (FindProp() is { nmagent: { } agent } prop)
        {
            agent.Warp(prop.WorldPos);
        }

        base.Deactivate();
    }

    public override void UpdateAnimationDelta(float deltaTime, int updateIndex, ref Vector3 movementDelta, ref Quaternion rotationDelta)
    {
        if (IsInOwnState)
        {
            AnimationDeltaAbs(deltaTime, ref movementDelta, ref rotationDelta);
        }
        else
        {
            AnimationDeltaAgentSpeed(deltaTime, updateIndex, ref movementDelta, ref rotationDelta, PHASE_START);
        }
    }

    protected override bool TryTakeMessage(Message message, out int parameter)
    {
        parameter = 0;

        // While it plays, a knock-back leaves the message (and its form) to the layer's next motion.
        if (IsActive || !IsCombatForMe(message, CombatMessageIds.MSG_DEFENDER_ATTACKED, out var combat))
        {
            return false;
        }

        parameter = HitDirectionParameter(combat.HitPoint);
        Form = combat.HitVector.Length() > StrongHitLength ? 1 : 0;
        return true;
    }
}
