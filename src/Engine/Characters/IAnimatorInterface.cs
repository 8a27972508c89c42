namespace Engine.Characters;

/// <summary>
/// Takes a motion controller's animation state in place of the controller writing the animator's
/// "L<i>n</i>MotionPhase", "L<i>n</i>MotionForm" and "L<i>n</i>MotionParameter" parameters itself: the controller calls
/// <see cref="SetAnimatorProperties"/> once after each of its updates. Set it with
/// <see cref="MotionController.AnimatorInterface"/>. Main thread, inside the controller's update.
/// </summary>
public interface IAnimatorInterface
{
    void SetAnimatorProperties(ref MotionControllerState state);
}
