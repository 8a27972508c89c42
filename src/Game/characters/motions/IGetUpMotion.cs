namespace Quillfrost.Characters;

/// <summary>
/// Marks the motion that stands a fallen monster up again: the skinned animator finds it among its controller's
/// motions on its first frame and activates it when the monster's ragdoll gets up (parameter 1 from lying face
/// down, 0 from lying face up). The get-up motion of the falls implements it.
/// </summary>
public interface IGetUpMotion
{
}
