using System.Numerics;
using Engine.Characters;
using Engine.Messaging;

namespace Quillfrost.Characters;

/// <summary>
/// The fall to a crawl when a leg is severed: started by the combat message 2200 for the monster's own object, it
/// loosens the ragdoll's pin to 0.5 while it plays and ends at normalized time 0.9 of its state, when the pin weight
/// goes back to the health component's original. Only a death may cut it short; a second leg loss while it plays is
/// left to the layer's next motion.
/// </summary>
public class LegBrokenFall : QftMotion
{
    public const int PHASE_START = AnimationPhases.LegBrokenFall;

    public const float FallPinWeight = 0.5f;

    public int STATE_Start = -1;
    public int STATE_Zombie_Stand_Hit_to_Crawl_1 = -1;

    public LegBrokenFall()
    {
        Priority = 50f;
        Phase = PHASE_START;
    }

    public override void LoadAnimatorData()
    {
        STATE_Start = AddLayerStartState();
        STATE_Zombie_Stand_Hit_to_Crawl_1 = AddEnteredState("Zombie_Stand_Hit_to_Crawl_1", out _, out _);
    }

    public override bool TestUpdate() => !IsInOwnStateAtLeast(0.9f);

    public override bool TestInterruption(MotionBase? motion) => motion is DeathMotion;

    public override bool Activate(MotionBase? previousMotion)
    {
        WritePhase(PHASE_START, Parameter, true);
        if (FindProp()?.ppm is { } ragdoll)
        {
            ragdoll.pinWeight = FallPinWeight;
        }

        return base.Activate(previousMotion);
    }

    public override void Deactivate()
    {
        if (FindProp() is { ppm: { } ragdoll } prop)
        {
            ragdoll.pinWeight = prop.healthM is HealthManager health ? health.originalpinWeight : 1f;
        }

        base.Deactivate();
    }

    public override void UpdateAnimationDelta(float deltaTime, int updateIndex, ref Vector3 movementDelta, ref Quaternion rotationDelta) =>
        AnimationDeltaAgentSpeed(deltaTime, updateIndex, ref movementDelta, ref rotationDelta, PHASE_START);

    protected override bool TryTakeMessage(Message message, out int parameter)
    {
        parameter = 0;
        return IsCombatForMe(message, CombatMessageIds.MSG_DEFENDER_LEG_GONE, out _);
    }
}
