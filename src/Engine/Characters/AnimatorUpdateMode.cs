namespace Engine;

/// <summary>When an animator advances: with the frame, or with each physics step.</summary>
public enum AnimatorUpdateMode
{
    Normal = 0,
    AnimatePhysics = 1,
}
