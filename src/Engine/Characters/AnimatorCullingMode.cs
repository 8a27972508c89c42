namespace Engine.Characters;

/// <summary>Whether an animator keeps animating while its character cannot be seen (see <see cref="Animator.cullingMode"/>).</summary>
public enum AnimatorCullingMode
{
    AlwaysAnimate = 0,
    CullUpdateTransforms = 1,
    CullCompletely = 2,
}
