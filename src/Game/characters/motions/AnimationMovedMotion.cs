using System.Numerics;
using Engine.Characters;

namespace Quillfrost.Characters;

/// <summary>
/// The base of the motions during which the body follows its animation's own movement: the path agent stands
/// (movement mode 2) and each update moves the prop by the animation, the agent following only near the navigation
/// mesh.
/// </summary>
public abstract class AnimationMovedMotion : QftMotion
{
    public override void UpdateAnimationDelta(float deltaTime, int updateIndex, ref Vector3 movementDelta, ref Quaternion rotationDelta) =>
        AnimationDeltaAbs(deltaTime, ref movementDelta, ref rotationDelta);

    public override void Update(float deltaTime, int updateIndex) => MoveByAnimation(nearMesh: true);
}

/// <summary>
/// The base of the deaths: priority 100, phase 9002 with the activation parameter kept written (no auto-clear, so it
/// stays on the state machine and the other peers); it never ends by itself and lets no motion take over.
/// </summary>
public abstract class HeldDeathMotion : AnimationMovedMotion
{
    protected HeldDeathMotion()
    {
        Priority = 100f;
        Phase = AnimationPhases.Death;
    }

    public override bool TestUpdate() => true;

    public override bool TestInterruption(MotionBase? motion) => false;

    public override bool Activate(MotionBase? previousMotion)
    {
        WritePhase(AnimationPhases.Death, Parameter, false);
        return base.Activate(previousMotion);
    }
}
