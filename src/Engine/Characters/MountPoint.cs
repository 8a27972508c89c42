using Engine.Assets;
using Engine.Runtime;

namespace Engine.Characters;

/// <summary>
/// One mount point of a <see cref="MountPoints"/> set: a named anchor on a character or item, the mount points of
/// other objects connected to it, and the point it is itself connected to. Main thread.
/// </summary>
public sealed class MountPoint
{
    public string name = string.Empty;

    /// <summary>Where a connected object is held; none means the owner's transform.</summary>
    public Transform? anchor;

    /// <summary>The object whose mount point this is; none means the object of the set it belongs to.</summary>
    public SceneObject? owner;

    /// <summary>The mount points of the objects mounted here, in connection order.</summary>
    [ContentIgnore]
    public List<MountPoint> childMountPoints = [];

    /// <summary>The point this one is held at, while connected.</summary>
    [ContentIgnore]
    public MountPoint? parentMountPoint { get; internal set; }

    public bool IsConnected => parentMountPoint is not null;

    /// <summary>The transform that stands for the point: its anchor, else its owner's transform; none without either.</summary>
    public Transform? AnchorTransform => anchor is { IsDestroyed: false } a ? a : owner is { IsDestroyed: false } o ? o.Transform : null;

    /// <summary>Whether the owner's body was dynamic before the point was connected (it is held kinematic meanwhile).</summary>
    internal bool WasDynamic { get; set; }
}
