namespace Engine;

/// <summary>
/// One mount point of a <see cref="MountPoints"/> set: a named anchor on a character or item, and the mount points of
/// other objects connected to it. Main thread.
/// </summary>
public sealed class MountPoint
{
    public string name = string.Empty;

    /// <summary>Where a connected object is held; none means the owner's transform.</summary>
    public Transform? anchor;

    /// <summary>The object whose mount point this is.</summary>
    public SceneObject? owner;

    /// <summary>The mount points of the objects mounted here, in connection order.</summary>
    public List<MountPoint> childMountPoints = [];
}
