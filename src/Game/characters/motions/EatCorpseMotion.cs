/*
 * Plays eating for as long as the check of key 9200 passes, writing the same number as the
 * animation phase on activation; it overrides no movement step, so the base class's handling
 * applies.
 */
using Engine.Characters;

namespace Quillfrost.Characters;

/// <summary>The monster's eating: started and kept by input key 9200 (scene scripts).</summary>
public class EatCorpseMotion : QftMotion
{
    public const int PHASE_START = AnimationPhases.EatCorpse;

    public int STATE_Start = -1;
    public int STATE_Zombie_Eating = -1;

    public EatCorpseMotion()
    {
        Priority = 13f;
        Phase = PHASE_START;
    }

    public override void LoadAnimatorData()
    {
        STATE_Start = AddLayerStartState();
        STATE_Zombie_Eating = AddEnteredState("Zombie_Eating", out _, out _);
    }

    public override bool TestActivate() => TestInputKeyActivate(PHASE_START);

    public override bool TestUpdate() => TestInputKeyUpdate(PHASE_START);

    public override bool Activate(MotionBase? previousMotion)
    {
        // The phase is written with auto-clear, so TestUpdate's key check alone decides here how
        // long eating lasts.
        WritePhase(PHASE_START, true);
        return base.Activate(previousMotion);
    }
}
