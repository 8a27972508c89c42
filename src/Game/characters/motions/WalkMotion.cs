using System.Numerics;
using Engine.Characters;
using Engine.Random;

namespace Quillfrost.Characters;

/// <summary>
/// The zombie's walk or chase: started and kept by input key 9000, it plays one of the monster's supported walk
/// phases, drawn anew at each activation (9000 when the list is missing or empty), and lets the path agent move the
/// prop at the phase's mapped speed. The tank's walk reuses it with its own states.
/// </summary>
public class WalkMotion : QftMotion
{
    public const int PHASE_START = AnimationPhases.Walk;

    private int _animCount;
    private List<int>? _supportedWalkPhases;

    /// <summary>The phase chosen at the last activation.</summary>
    public int currentPhase = PHASE_START;

    public int STATE_Start = -1;
    public int STATE_Zombie_Walk_F_5_Full_Loop = -1;
    public int STATE_Zombie_Walk_F_6_1 = -1;
    public int STATE_Zombie_Walk_F_4_1 = -1;
    public int STATE_Zombie_Chase_3_1 = -1;
    public int STATE_Zombie_Chase_3_2 = -1;
    public int STATE_Zombie_Chase_2_Loop = -1;

    public WalkMotion()
    {
        Priority = 10f;
        Phase = PHASE_START;
    }

    /// <summary>
    /// The number of entries of <see cref="SupportedWalkPhases"/>: setting it makes the list when there is none,
    /// pads it with phase 0 entries or drops entries from its end until it holds exactly that many.
    /// </summary>
    public int AnimCount
    {
        get => _animCount;
        set
        {
            _animCount = value;
            _supportedWalkPhases ??= [];
            while (_supportedWalkPhases.Count < value)
            {
                _supportedWalkPhases.Add(0);
            }

            while (_supportedWalkPhases.Count > value && _supportedWalkPhases.Count > 0)
            {
                _supportedWalkPhases.RemoveAt(_supportedWalkPhases.Count - 1);
            }
        }
    }

    /// <summary>The animation phases this monster may walk with; authored per monster.</summary>
    public List<int>? SupportedWalkPhases
    {
        get => _supportedWalkPhases;
        set => _supportedWalkPhases = value;
    }

    public override void LoadAnimatorData()
    {
        STATE_Start = AddLayerStartState();
        STATE_Zombie_Walk_F_5_Full_Loop = AddEnteredState("Zombie_Walk_F_5_Full_Loop", out _, out _);
        STATE_Zombie_Walk_F_6_1 = AddEnteredState("Zombie_Walk_F_6_1", out _, out _);
        STATE_Zombie_Walk_F_4_1 = AddEnteredState("Zombie_Walk_F_4_1", out _, out _);
        STATE_Zombie_Chase_3_1 = AddEnteredState("Zombie_Chase_3_1", out _, out _);
        STATE_Zombie_Chase_3_2 = AddEnteredState("Zombie_Chase_3_2", out _, out _);
        STATE_Zombie_Chase_2_Loop = AddEnteredState("Zombie_Chase_2_Loop", out _, out _);
    }

    public override bool TestActivate() => TestInputKeyActivate(PHASE_START);

    public override bool TestUpdate() => TestInputKeyUpdate(PHASE_START);

    public override bool TestInterruption(MotionBase? motion) => true;

    public override bool Activate(MotionBase? previousMotion)
    {
        currentPhase = ChoosePhase();
        WritePhase(currentPhase, true);
        return base.Activate(previousMotion);
    }

    public override void UpdateAnimationDelta(float deltaTime, int updateIndex, ref Vector3 movementDelta, ref Quaternion rotationDelta) =>
        AnimationDeltaAgentSpeed(deltaTime, updateIndex, ref movementDelta, ref rotationDelta, currentPhase);

    private int ChoosePhase() =>
        _supportedWalkPhases is { Count: > 0 } phases ? phases[EngineRandom.Range(0, phases.Count)] : PHASE_START;
}
