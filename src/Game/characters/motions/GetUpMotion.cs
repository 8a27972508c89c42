using System.Numerics;
using Engine.Characters;
using Engine.Random;

namespace Quillfrost.Characters;

/// <summary>
/// Standing up from the ground: requested by the skinned animator when the ragdoll gets up (parameter 1 face down, 0
/// face up) and by the trip when it lands, with a random form 0 or 1. A monster lifted above its ground falls onto it
/// first; the motion ends past normalized time 0.9 of its state.
/// </summary>
public class GetUpMotion : FallBase, IGetUpMotion
{
    public const int PHASE_START = AnimationPhases.GetUp;

    public int STATE_Start = -1;
    public int STATE_Zombie_Crawl_1_to_Stand = -1;
    public int STATE_Zombie_Crawl_2_to_Stand = -1;
    public int STATE_standing_up_from_back = -1;

    public GetUpMotion()
    {
        Priority = 26f;
        Phase = PHASE_START;
    }

    public override void LoadAnimatorData()
    {
        STATE_Start = AddLayerStartState();
        STATE_Zombie_Crawl_1_to_Stand = AddEnteredState("Zombie_Crawl_1_to_Stand", out _, out _);
        STATE_Zombie_Crawl_2_to_Stand = AddEnteredState("Zombie_Crawl_2_to_Stand", out _, out _);
        STATE_standing_up_from_back = AddEnteredState("standing_up_from_back", out _, out _);
    }

    public override bool TestUpdate() => IsActivatedFrame || !IsActive || !IsInOwnState || !(StateTime > 0.9f);

    public override bool TestInterruption(MotionBase? motion) => true;

    public override bool Activate(MotionBase? previousMotion)
    {
        Form = EngineRandom.Range(0, 2);
        WritePhase(PHASE_START, Form, Parameter, true);
        InitProp();
        return base.Activate(previousMotion);
    }

    public override void UpdateAnimationDelta(float deltaTime, int updateIndex, ref Vector3 movementDelta, ref Quaternion rotationDelta) =>
        AnimationDeltaAgentSpeed(deltaTime, updateIndex, ref movementDelta, ref rotationDelta, PHASE_START);

    public override void Update(float deltaTime, int updateIndex)
    {
        if (updateIndex > 0)
        {
            UpdateFalling(deltaTime);
        }
    }
}
