using Engine.Characters;

namespace Quillfrost.Characters;

/// <summary>
/// The zombie's melee strike: started and kept by input key 9001. Leaving it drops a ground pound the animation
/// events left pending, so a strike cut short never pounds later. The tank's melee reuses it with its own state.
/// </summary>
public class MeleeMotion : QftMotion
{
    public const int PHASE_START = AnimationPhases.Melee;

    public int STATE_Start = -1;
    public int STATE_Melee_1 = -1;

    public MeleeMotion()
    {
        Priority = 11f;
        Phase = PHASE_START;
    }

    public override void LoadAnimatorData()
    {
        STATE_Start = AddLayerStartState();
        STATE_Melee_1 = AddEnteredState("Melee_1", out _, out _);
    }

    public override bool TestActivate() => TestInputKeyActivate(PHASE_START);

    public override bool TestUpdate() => TestInputKeyUpdate(PHASE_START);

    public override bool TestInterruption(MotionBase? motion) => true;

    public override bool Activate(MotionBase? previousMotion)
    {
        WritePhase(PHASE_START, true);
        return base.Activate(previousMotion);
    }

    public override void Deactivate()
    {
        if (FindProp()?.aeh is AnimationEventHandler events)
        {
            events.gpPending = false;
        }

        base.Deactivate();
    }
}
