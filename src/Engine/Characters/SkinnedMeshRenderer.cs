namespace Engine;

/// <summary>
/// Stand-in for a character's skinned mesh: the networked props show and hide it and use its transform as a fallback
/// hit point. Skinned meshes are not drawn yet. Main thread.
/// </summary>
[ContentType]
public sealed class SkinnedMeshRenderer : Component
{
}
