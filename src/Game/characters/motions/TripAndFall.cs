using System.Numerics;
using Engine.Characters;
using Engine.Navigation;
using Engine.Random;

namespace Quillfrost.Characters;

/// <summary>
/// Tripping while crossing an off-mesh link: started by input key 9005 while the ragdoll is animated. The first half
/// of the animation lunges forward along it, boosted by a factor drawn from the boost bounds; from normalized time
/// 0.5 the body falls ballistically toward the link's end (gravity 9.8, horizontal speed shrinking by 5 per second,
/// never past the end) and, on landing, sends the networked body-fall impact and asks the get-up to take over. Only
/// the get-up may interrupt it. Leaving the link makes a monster with a ragdoll behaviour go limp and ends the trip.
/// </summary>
public class TripAndFall : QftMotion
{
    public const int PHASE_START = AnimationPhases.TripAndFall;

    /// <summary>How fast the fall's horizontal speed shrinks, units per second per second.</summary>
    public const float HorizontalBrake = 5f;

    private float _tripForwardBoostMin = 2f;
    private float _tripForwardBoostMax = 4f;

    /// <summary>The chance (0 to 1) that the monster trips on an off-mesh link it starts to cross; authored per monster.</summary>
    public float tripChance = 0.15f;

    public MotionBase? mGetup;
    public float boostFowardRandMul = 1f;
    public bool wasSpreadUpdateEnabled;
    public Vector3 currentFallVelocity;

    public int STATE_Start = -1;
    public int STATE_Zombie_Stand_to_Crawl_2 = -1;

    public TripAndFall()
    {
        Priority = 25f;
        Phase = PHASE_START;
    }

    public float TripForwardBoostMin
    {
        get => _tripForwardBoostMin;
        set => _tripForwardBoostMin = value;
    }

    public float TripForwardBoostMax
    {
        get => _tripForwardBoostMax;
        set => _tripForwardBoostMax = value;
    }

    public float CurrentFallVelocitySQMAg => currentFallVelocity.LengthSquared();

    public override void Initialize()
    {
        if (Controller is { } controller && mGetup is null)
        {
            mGetup = controller.GetMotion<GetUpMotion>();
        }
    }

    public override void LoadAnimatorData()
    {
        STATE_Start = AddLayerStartState();
        STATE_Zombie_Stand_to_Crawl_2 = AddEnteredState("Zombie_Stand to_Crawl_2", out _, out _);
    }

    public override bool TestActivate() =>
        TestInputKeyActivate(PHASE_START) && FindProp() is { } prop && (prop.bp is null || prop.bp.State == PuppetBehaviourState.Puppet);

    public override bool TestUpdate() => !(FindProp() is { bp: { } behaviour } && behaviour.State != PuppetBehaviourState.Puppet);

    public override bool TestInterruption(MotionBase? motion) => motion is GetUpMotion;

    public override bool Activate(MotionBase? previousMotion)
    {
        if (FindProp() is { } prop && prop.ac is { } character)
        {
            wasSpreadUpdateEnabled = character.useSpreadUpdate;
            character.useSpreadUpdate = false;
        }

        boostFowardRandMul = _tripForwardBoostMin == _tripForwardBoostMax
            ? _tripForwardBoostMin
            : Math.Clamp(EngineRandom.Range(_tripForwardBoostMin, _tripForwardBoostMax), MathF.Min(_tripForwardBoostMin, _tripForwardBoostMax), MathF.Max(_tripForwardBoostMin, _tripForwardBoostMax));
        currentFallVelocity = Vector3.Zero;
        WritePhase(PHASE_START, Parameter, false);
        Phase = PHASE_START;
        return base.Activate(previousMotion);
    }

    public override void Deactivate()
    {
        if (FindProp() is { } prop)
        {
            if (prop.nmagent is { isOnOffMeshLink: true } agent)
            {
                agent.Warp(prop.WorldPos);
            }

            if (prop.ac is { } character)
            {
                character.useSpreadUpdate = wasSpreadUpdateEnabled;
            }
        }

        base.Deactivate();
    }

    public override void UpdateAnimationDelta(float deltaTime, int updateIndex, ref Vector3 movementDelta, ref Quaternion rotationDelta)
    {
        if (IsInOwnState)
        {
            AnimationDeltaAbs(deltaTime, ref movementDelta, ref rotationDelta);
            movementDelta *= boostFowardRandMul;
        }
        else
        {
            AnimationDeltaAgentSpeed(deltaTime, updateIndex, ref movementDelta, ref rotationDelta, PHASE_START);
        }
    }

    public override void Update(float deltaTime, int updateIndex)
    {
        if (FindProp() is not { } prop)
        {
            return;
        }

        if (prop.nmagent is not { isOnOffMeshLink: true } agent)
        {
            ClearReachData();
            if (prop.bp is { } behaviour)
            {
                behaviour.SetState(PuppetBehaviourState.Unpinned);
                Deactivate();
            }

            return;
        }

        if (!IsInOwnState)
        {
            return;
        }

        if (prop.bp is { } puppet && puppet.State != PuppetBehaviourState.Puppet)
        {
            currentFallVelocity = Vector3.Zero;
            return;
        }

        if (StateTime > 0.5f)
        {
            var end = agent.currentOffMeshLinkData.endPos;
            var toEnd = end - prop.WorldPos;
            currentFallVelocity.Y += deltaTime * FallBase.Gravity;
            var horizontal = new Vector2(currentFallVelocity.X, currentFallVelocity.Z);
            float speed = horizontal.Length();
            if (speed > 0f)
            {
                horizontal *= MathF.Max(0f, speed - (deltaTime * HorizontalBrake)) / speed;
                currentFallVelocity.X = horizontal.X;
                currentFallVelocity.Z = horizontal.Y;
            }

            var step = currentFallVelocity * deltaTime;
            if (toEnd.Length() < step.Length())
            {
                step = toEnd;
            }

            prop.Move(step, Quaternion.Identity, false, false);
            if (prop.WorldPos.Y <= end.Y)
            {
                Land(prop, agent);
            }
        }
        else if (Controller is { } controller && deltaTime > 0f)
        {
            var step = Vector3.Transform(controller.RootMotionMovement, prop.RootTransform.Rotation);
            currentFallVelocity = step / deltaTime;
            prop.Move(step, Quaternion.Identity, false, false);
        }
    }

    private void Land(Quillfrost.NetObjects.PropShell prop, NavAgent agent)
    {
        if (prop.aeh is AnimationEventHandler events)
        {
            events.BodyFallImpact();
        }

        if (agent.Enabled)
        {
            if (agent.isOnOffMeshLink)
            {
                agent.Warp(prop.WorldPos);
            }

            RequestGetUp();
        }
    }

    private void RequestGetUp()
    {
        if (mGetup is { } getUp)
        {
            Controller?.ActivateMotion(getUp, 1);
        }
    }
}
