namespace Engine.Characters;

/// <summary>
/// A component that takes an animator's root motion instead of the animator applying it: after each update of the
/// <see cref="Animator"/> on the same object, <see cref="OnAnimatorMove"/> runs with the motion in
/// <see cref="Animator.deltaPosition"/> and <see cref="Animator.deltaRotation"/>; the receiver moves what it wants
/// (or calls <see cref="Animator.ApplyBuiltinRootMotion"/>). Main thread, inside the animator's update.
/// </summary>
public interface IAnimatorMoveReceiver
{
    void OnAnimatorMove(Animator animator);
}
