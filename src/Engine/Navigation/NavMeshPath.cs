using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// A path over the navigation grid: its corners from the start to the end, straight lines between them, and for
/// each stretch whether it crosses an <see cref="OffMeshLink"/>. Filled by <see cref="NavMesh.CalculatePath"/> or an
/// agent; its buffers grow as needed and are reused, so refilling a path allocates nothing once it has held a
/// path that long. Main thread.
/// </summary>
public sealed class NavMeshPath
{
    // Room for the paths a crowd walks on an open floor (up to 16 corners were seen), so agents' paths do not grow
    // one after another in play.
    private Vector3[] corners = new Vector3[32];
    private OffMeshLink?[] links = new OffMeshLink?[32];

    /// <summary>Whether the path reaches its target, stops short of it, or does not exist.</summary>
    public NavMeshPathStatus status { get; private set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>The number of corners, start and end included; 0 for an invalid path.</summary>
    public int cornerCount { get; private set; }

    /// <summary>The corners, start first. The view is valid until the path is filled again.</summary>
    public ReadOnlySpan<Vector3> Corners => corners.AsSpan(0, cornerCount);

    /// <summary>The length of the path along its corners.</summary>
    public float Length
    {
        get
        {
            var length = 0f;
            for (var i = 1; i < cornerCount; i++)
            {
                length += Vector3.Distance(corners[i - 1], corners[i]);
            }

            return length;
        }
    }

    /// <summary>Copies as many corners as fit into the buffer; answers how many.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var count = Math.Min(results.Length, cornerCount);
        Array.Copy(corners, results, count);
        return count;
    }

    /// <summary>The link crossed on the stretch from corner <paramref name="index"/> to the next, or none for ground.</summary>
    public OffMeshLink? LinkAfter(int index) => (uint)index < (uint)cornerCount ? links[index] : null;

    /// <summary>Forgets the corners; the path becomes invalid.</summary>
    public void ClearCorners()
    {
        Array.Clear(links, 0, cornerCount);
        cornerCount = 0;
        status = NavMeshPathStatus.PathInvalid;
    }

    internal void Begin() => ClearCorners();

    internal void Add(Vector3 corner, OffMeshLink? linkAfter)
    {
        if (cornerCount == corners.Length)
        {
            Array.Resize(ref corners, corners.Length * 2);
            Array.Resize(ref links, links.Length * 2);
        }

        corners[cornerCount] = corner;
        links[cornerCount] = linkAfter;
        cornerCount++;
    }

    /// <summary>Marks the stretch after the last corner added as crossing the link.</summary>
    internal void MarkLastAsLink(OffMeshLink link) => links[cornerCount - 1] = link;

    internal void Finish(NavMeshPathStatus result) => status = cornerCount == 0 ? NavMeshPathStatus.PathInvalid : result;

    internal void CopyFrom(NavMeshPath other)
    {
        Begin();
        for (var i = 0; i < other.cornerCount; i++)
        {
            Add(other.corners[i], other.links[i]);
        }

        status = other.status;
    }
}
