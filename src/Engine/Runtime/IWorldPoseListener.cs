namespace Engine.Runtime;

/// <summary>
/// Told when a transform's world pose may have changed: the moment it, or a transform above it, changes after its
/// world values were last computed (see <see cref="Transform.PoseListener"/>). A transform that is already marked for
/// recomputation says nothing more until its world values are read again, so a listener that keeps a copy of a world
/// pose takes it by reading the transform, which also re-arms the call. Main thread, inside the change.
/// </summary>
internal interface IWorldPoseListener
{
    void WorldPoseChanged();
}
