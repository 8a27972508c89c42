using Engine.Characters;

namespace Quillfrost.Characters;

/// <summary>
/// Lying still: started and kept by input key 9300 (scene scripts). While it lasts the path agent gives way to
/// others (avoidance priority 25); on leaving, the ragdoll goes limp and the agent's own priority comes back.
/// </summary>
public class UnconsciousMotion : QftMotion
{
    public const int PHASE_START = AnimationPhases.Unconscious;

    /// <summary>The avoidance priority of the agent while the monster lies still.</summary>
    public const int LyingAvoidancePriority = 25;

    public int originalAvoidancePriority = 50;

    public int STATE_Start = -1;
    public int STATE_Lay_Dead_Still = -1;

    public UnconsciousMotion()
    {
        Priority = 12f;
        Phase = PHASE_START;
    }

    public override void LoadAnimatorData()
    {
        STATE_Start = AddLayerStartState();
        STATE_Lay_Dead_Still = AddEnteredState("Lay_Dead_Still", out _, out _);
    }

    public override bool TestActivate() => TestInputKeyActivate(PHASE_START);

    public override bool TestUpdate() => TestInputKeyUpdate(PHASE_START);

    public override bool Activate(MotionBase? previousMotion)
    {
        WritePhase(PHASE_START, true);
        if (FindProp()?.nmagent is { } agent)
        {
            originalAvoidancePriority = agent.avoidancePriority;
            agent.avoidancePriority = LyingAvoidancePriority;
        }

        return base.Activate(previousMotion);
    }

    public override void Deactivate()
    {
        if (FindProp() is { } prop)
        {
            prop.bp?.SetState(PuppetBehaviourState.Unpinned);
            if (prop.nmagent is { } agent)
            {
                agent.avoidancePriority = originalAvoidancePriority;
            }
        }

        base.Deactivate();
    }
}
