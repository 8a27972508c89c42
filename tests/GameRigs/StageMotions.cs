using System.Numerics;
using Engine.Characters;
using Engine.Messaging;
using Quillfrost.Characters;

namespace Quillfrost.GameRigs;

/// <summary>The stand-in idle: always startable, category 1 (idle), phase 100 with auto-clear, leaves the movement alone.</summary>
public sealed class StageIdle : QftMotion
{
    public const int PHASE_START = AnimationPhases.GenericIdle;

    public StageIdle()
    {
        Category = 1;
        Phase = PHASE_START;
    }

    public override bool TestActivate() => IsStartable;

    public override bool Activate(MotionBase? previousMotion)
    {
        WritePhase(PHASE_START, true);
        return base.Activate(previousMotion);
    }
}

/// <summary>
/// The stand-in walk: started and kept by input key 9000 once its state plays, phase 9000 with auto-clear, the
/// path agent moving the prop at the animation's speed.
/// </summary>
public sealed class StageWalk : QftMotion
{
    public const int PHASE_START = AnimationPhases.Walk;
    public const string State = "Walk";

    public int STATE_Walk = -1;
    public int TRANS_AnyState_Walk = -1;
    public int TRANS_EntryState_Walk = -1;

    public StageWalk()
    {
        Priority = 10f;
        Phase = PHASE_START;
    }

    public override void LoadAnimatorData() => STATE_Walk = AddEnteredState(State, out TRANS_AnyState_Walk, out TRANS_EntryState_Walk);

    public override bool TestActivate() => TestInputKeyActivate(PHASE_START);

    public override bool TestUpdate() => TestInputKeyUpdate(PHASE_START);

    public override bool Activate(MotionBase? previousMotion)
    {
        WritePhase(PHASE_START, true);
        return base.Activate(previousMotion);
    }

    public override void UpdateAnimationDelta(float deltaTime, int updateIndex, ref Vector3 movementDelta, ref Quaternion rotationDelta) =>
        AnimationDeltaAgentSpeed(deltaTime, updateIndex, ref movementDelta, ref rotationDelta, PHASE_START);
}

/// <summary>
/// The stand-in death: started by the combat message 1108 for its own defender, phase 9002 without auto-clear and
/// the hit-direction parameter, ignores the message while active, lets no motion take over, moves the prop by the
/// animation near the navigation mesh.
/// </summary>
public sealed class StageDeath : QftMotion
{
    public const int PHASE_START = AnimationPhases.Death;
    public const string State = "Death";

    public int STATE_Death = -1;

    public StageDeath()
    {
        Priority = 100f;
        Phase = PHASE_START;
    }

    public override void LoadAnimatorData() => STATE_Death = AddEnteredState(State, out _, out _);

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
