namespace Engine.Characters;

/// <summary>The animation state of a motion controller: one <see cref="MotionLayerState"/> per layer, by layer index.</summary>
public struct MotionControllerState
{
    public MotionLayerState[] AnimatorStates;
}
