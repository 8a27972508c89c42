using System.Numerics;
using Engine.Characters;
using Engine.Messaging;

namespace Quillfrost.Characters;

/// <summary>
/// The generic creature's idle: always ready at priority 0, category 1 (idle, when the attack systems may send their
/// triggers), phase 100; the idle creature does not move.
/// </summary>
public class GenericIdle : QftMotion
{
    public const int PHASE_START = AnimationPhases.GenericIdle;

    public GenericIdle()
    {
        Priority = 0f;
        Phase = PHASE_START;
        Category = 1;
        ActionAlias = "ActivateRotation";
    }

    public override bool TestActivate() => true;

    public override bool TestUpdate() => true;

    public override bool VerifyTransition() => false;

    public override bool Activate(MotionBase? previousMotion)
    {
        WritePhase(PHASE_START, true);
        return base.Activate(previousMotion);
    }

    public override void UpdateAnimationDelta(float deltaTime, int updateIndex, ref Vector3 movementDelta, ref Quaternion rotationDelta)
    {
        movementDelta = Vector3.Zero;
        rotationDelta = Quaternion.Identity;
    }
}

/// <summary>
/// The generic creature's spawn: started by the trigger <see cref="AnimationTriggerMessage.MSG_SPAWN"/> (ignored
/// while it plays); nothing may cut it short, and it ends at the end of its state. The body moves with the animation
/// near the navigation mesh.
/// </summary>
public class GenericSpawn : AnimationMovedMotion
{
    public const int PHASE_START = AnimationPhases.GenericSpawn;

    public GenericSpawn()
    {
        Priority = 99f;
        Phase = PHASE_START;
    }

    public override bool TestUpdate() => !IsInOwnStateAtLeast(1f);

    public override bool TestInterruption(MotionBase? motion) => false;

    public override bool Activate(MotionBase? previousMotion)
    {
        WritePhase(PHASE_START, Parameter, true);
        return base.Activate(previousMotion);
    }

    protected override bool TryTakeMessage(Message message, out int parameter)
    {
        parameter = 0;
        return IsTrigger(message, AnimationTriggerMessage.MSG_SPAWN, out _);
    }
}

/// <summary>
/// The base of the generic motions a trigger plays once and restarts on every new trigger: phase <see cref="PhaseStart"/>
/// with the activation parameter and auto-clear, ending at the normalized time <see cref="EndAt"/> of one of its states.
/// </summary>
public abstract class GenericTriggeredMotion : QftMotion
{
    protected GenericTriggeredMotion(int phase, float priority)
    {
        Phase = phase;
        Priority = priority;
    }

    /// <summary>The trigger id that starts the motion.</summary>
    protected abstract int TriggerId { get; }

    /// <summary>The phase the motion writes.</summary>
    protected abstract int PhaseStart { get; }

    /// <summary>The normalized time of its state at which the motion ends.</summary>
    protected virtual float EndAt => 1f;

    protected override RetriggerRule Retrigger => RetriggerRule.Restart;

    public override bool TestUpdate() => !IsInOwnStateAtLeast(EndAt);

    public override bool Activate(MotionBase? previousMotion)
    {
        WritePhase(PhaseStart, Parameter, true);
        return base.Activate(previousMotion);
    }

    protected override bool TryTakeMessage(Message message, out int parameter)
    {
        parameter = 0;
        if (!IsTrigger(message, TriggerId, out var trigger))
        {
            return false;
        }

        parameter = ParameterOf(trigger);
        return true;
    }

    /// <summary>The activation parameter a trigger gives; 0 unless a motion takes the trigger's own.</summary>
    protected virtual int ParameterOf(AnimationTriggerMessage trigger) => 0;
}

/// <summary>The generic range attack: the trigger <see cref="AnimationTriggerMessage.MSG_RANGE_ATTACK"/>, phase 9500.</summary>
public class GenericRangeAttack : GenericTriggeredMotion
{
    public const int PHASE_START = AnimationPhases.GenericRangeAttack;

    public GenericRangeAttack()
        : base(PHASE_START, 12f)
    {
    }

    protected override int TriggerId => AnimationTriggerMessage.MSG_RANGE_ATTACK;

    protected override int PhaseStart => PHASE_START;
}

/// <summary>The generic pain: the trigger <see cref="AnimationTriggerMessage.MSG_PAIN"/>, phase 9510, ending at 0.9.</summary>
public class GenericPain : GenericTriggeredMotion
{
    public const int PHASE_START = AnimationPhases.GenericPain;

    public GenericPain()
        : base(PHASE_START, 50f)
    {
    }

    protected override int TriggerId => AnimationTriggerMessage.MSG_PAIN;

    protected override int PhaseStart => PHASE_START;

    protected override float EndAt => 0.9f;
}

/// <summary>The generic attack: the trigger <see cref="AnimationTriggerMessage.MSG_ATTACK"/> with its own parameter, phase 9600.</summary>
public class GenericAttack : GenericTriggeredMotion
{
    public const int PHASE_START = AnimationPhases.GenericAttack;

    public GenericAttack()
        : base(PHASE_START, 12f)
    {
    }

    protected override int TriggerId => AnimationTriggerMessage.MSG_ATTACK;

    protected override int PhaseStart => PHASE_START;

    protected override int ParameterOf(AnimationTriggerMessage trigger) => trigger.param;
}

/// <summary>
/// The generic creature's death: the trigger <see cref="AnimationTriggerMessage.MSG_DEATH"/> (ignored while it
/// plays), phase 9002 kept written; it never ends by itself, nothing takes over, and the body moves with the
/// animation near the navigation mesh.
/// </summary>
public class GenericDeath : HeldDeathMotion
{
    public const int PHASE_START = AnimationPhases.Death;

    protected override bool TryTakeMessage(Message message, out int parameter)
    {
        parameter = 0;
        return IsTrigger(message, AnimationTriggerMessage.MSG_DEATH, out _);
    }
}
