using System.Numerics;
using Engine;

namespace Quillfrost.Characters;

/// <summary>
/// The monster's death: started by the combat message 1108 for its own object with the killing blow's direction as
/// parameter; the phase stays written (no auto-clear), no motion may take over and it never ends by itself. The body
/// slides with the death animation, its path agent following only near the navigation mesh. The tank's death reuses
/// it with its own state.
/// </summary>
public class DeathMotion : QftMotion
{
    public const int PHASE_START = AnimationPhases.Death;

    public int STATE_Start = -1;
    public int STATE_Zombie_Death_Hit_Back_1 = -1;

    public DeathMotion()
    {
        Priority = 100f;
        Phase = PHASE_START;
    }

    public override void LoadAnimatorData()
    {
        STATE_Start = AddLayerStartState();
        STATE_Zombie_Death_Hit_Back_1 = AddEnteredState("Zombie_Death_Hit_Back_1", out _, out _);
    }

    public override bool TestUpdate() => true;

    public override bool TestInterruption(MotionBase? motion) => false;

    public override bool Activate(MotionBase? previousMotion)
    {
        WritePhase(PHASE_START, Parameter, false);
        return base.Activate(previousMotion);
    }

    public override void UpdateAnimationDelta(float deltaTime, int updateIndex, ref Vector3 movementDelta, ref Quaternion rotationDelta) =>
        AnimationDeltaAbs(deltaTime, ref movementDelta, ref rotationDelta);

    public override void Update(float deltaTime, int updateIndex) => MoveByAnimation(nearMesh: true);

    protected override bool TryTakeMessage(Message message, out int parameter)
    {
        parameter = 0;
        if (!IsCombatForMe(message, CombatMessageIds.MSG_DEFENDER_KILLED, out var combat))
        {
            return false;
        }

        parameter = HitDirectionParameter(combat.HitPoint);
        return true;
    }
}
