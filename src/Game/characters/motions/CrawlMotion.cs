/*
 * Uses one number, 9004, at both ends of the crawl: as the input key that TestActivate and
 * TestUpdate check, and as the animation phase that Activate writes for the state machine to enter
 * the crawl state on.
 */
using System.Numerics;
using Engine.Characters;

namespace Quillfrost.Characters;

/// <summary>The crawl of a monster that cannot walk: started and kept by input key 9004, moved by its path agent.</summary>
public class CrawlMotion : QftMotion
{
    public const int PHASE_START = AnimationPhases.Crawl;

    /// <summary>
    /// Both state fields hold -1 until LoadAnimatorData fills them.
    /// </summary>
    public int STATE_Start = -1;
    public int STATE_Zombie_Crawl_1_Loop = -1;

    public CrawlMotion()
    {
        Priority = 15f;
        Phase = PHASE_START;
    }

    public override void LoadAnimatorData()
    {
        STATE_Start = AddLayerStartState();
        STATE_Zombie_Crawl_1_Loop = AddEnteredState("Zombie_Crawl_1_Loop", out _, out _);
    }

    public override bool TestActivate() => TestInputKeyActivate(PHASE_START);

    public override bool TestUpdate() => TestInputKeyUpdate(PHASE_START);

    public override bool Activate(MotionBase? previousMotion)
    {
        // True asks for auto-clear, unlike the deaths' phase; the input key, not the phase, keeps
        // the crawl going.
        WritePhase(PHASE_START, true);
        return base.Activate(previousMotion);
    }

    public override void UpdateAnimationDelta(float deltaTime, int updateIndex, ref Vector3 movementDelta, ref Quaternion rotationDelta) =>
        AnimationDeltaAgentSpeed(deltaTime, updateIndex, ref movementDelta, ref rotationDelta, PHASE_START);
}
