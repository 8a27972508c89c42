namespace Engine;

/// <summary>
/// Stand-in for the motion-controller facility's mount-point set: the named mount points of a character or item.
/// Connecting and disconnecting come with the characters subsystem. Main thread.
/// </summary>
[ContentType]
public sealed class MountPoints : Component
{
    public List<MountPoint> items = [];

    /// <summary>The first mount point of that name, or none.</summary>
    public MountPoint? GetMountPoint(string name)
    {
        foreach (var point in items)
        {
            if (string.Equals(point.name, name, StringComparison.Ordinal))
            {
                return point;
            }
        }

        return null;
    }
}
