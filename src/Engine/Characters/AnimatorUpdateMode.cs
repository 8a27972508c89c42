namespace Engine.Characters;

/// <summary>When an animator advances: with the frame, inside each physics step, or with the frame's unscaled time.</summary>
public enum AnimatorUpdateMode
{
    Normal = 0,
    AnimatePhysics = 1,
    UnscaledTime = 2,
}
