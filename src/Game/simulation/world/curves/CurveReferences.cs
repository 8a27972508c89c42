using Engine.Entities.Collections;

namespace Quillfrost.Simulation;

/// <summary>
/// The reference counts of the job curves' key blobs, and what makes a copy kept past the last release harmless.
/// Each blob owns a slot with a version; a curve carries the slot and the version it was made with. The last
/// release frees the keys and moves the slot to a new version, so every copy still around finds its version stale
/// and never reads the freed memory.
/// <para>
/// Counting and releasing run on the main thread while no job uses the curve (a lock keeps test threads apart).
/// The check that evaluation makes reads one array element without a lock from any thread: that is safe because
/// the arrays only change while no job runs, and a grown array is published whole.
/// </para>
/// </summary>
internal static class CurveReferences
{
    private const string ReleasedMessage =
        "A job curve was evaluated after the last reference to its keys was released; it answers 0.";

    private static readonly object Gate = new();
    private static readonly Stack<int> FreeSlots = new();
    private static int[] versions = new int[16];
    private static int[] reported = new int[16];
    private static int[] counts = new int[16];
    private static BlobAssetReference<AnimationData>[] blobs = new BlobAssetReference<AnimationData>[16];

    // Slot 0 is never handed out, so a default curve (slot 0, version 0) is never live.
    private static int used = 1;

    /// <summary>Takes a slot for a new blob with one reference (its creator's); answers the slot and its version.</summary>
    public static (int Slot, int Version) Register(BlobAssetReference<AnimationData> blob)
    {
        lock (Gate)
        {
            int slot = FreeSlots.Count > 0 ? FreeSlots.Pop() : used++;
            if (slot >= versions.Length)
            {
                Grow(versions.Length * 2);
            }

            if (versions[slot] == 0)
            {
                versions[slot] = 1;
            }

            counts[slot] = 1;
            blobs[slot] = blob;
            return (slot, versions[slot]);
        }
    }

    /// <summary>True while the blob of (slot, version) has not been freed; any thread, no lock.</summary>
    public static bool IsLive(int slot, int version)
    {
        var current = Volatile.Read(ref versions);
        return version != 0 && (uint)slot < (uint)current.Length && current[slot] == version;
    }

    /// <summary>The references the live blob of (slot, version) has, 0 once it was freed.</summary>
    public static int ReferenceCount(int slot, int version)
    {
        lock (Gate)
        {
            return IsLive(slot, version) ? counts[slot] : 0;
        }
    }

    /// <summary>Adds a reference; false (with a warning) when the blob was freed already, false alone for a curve never made.</summary>
    public static bool AddReference(int slot, int version)
    {
        if (version == 0)
        {
            return false;
        }

        lock (Gate)
        {
            if (!IsLive(slot, version))
            {
                Engine.Logging.Log.Warning("A job curve whose keys were released cannot be shared; the copy answers 0.");
                return false;
            }

            counts[slot]++;
            return true;
        }
    }

    /// <summary>
    /// Drops a reference; the last one frees the keys and makes every copy stale. A release of a curve that was
    /// never made does nothing; one of a freed curve is reported and ignored.
    /// </summary>
    public static void Release(int slot, int version)
    {
        if (version == 0)
        {
            return;
        }

        lock (Gate)
        {
            if (!IsLive(slot, version))
            {
                Engine.Logging.Log.Warning("A job curve was disposed after the last reference to its keys was released; the release is ignored.");
                return;
            }

            if (--counts[slot] > 0)
            {
                return;
            }

            blobs[slot].Dispose();
            blobs[slot] = default;
            int next = versions[slot] + 1;
            versions[slot] = next == 0 ? 1 : next;
            FreeSlots.Push(slot);
        }
    }

    /// <summary>Logs, once per released blob, that a stale copy was evaluated; any thread.</summary>
    public static void ReportReleased(int slot, int version)
    {
        var marks = Volatile.Read(ref reported);
        if ((uint)slot >= (uint)marks.Length || Interlocked.Exchange(ref marks[slot], version) != version)
        {
            Engine.Logging.Log.Warning(ReleasedMessage);
        }
    }

    private static void Grow(int size)
    {
        // Each array is filled before it is published, so a reader on another thread sees either the old or the
        // new one, both complete.
        var newCounts = new int[size];
        counts.CopyTo(newCounts, 0);
        counts = newCounts;
        var newBlobs = new BlobAssetReference<AnimationData>[size];
        blobs.CopyTo(newBlobs, 0);
        blobs = newBlobs;
        var newReported = new int[size];
        reported.CopyTo(newReported, 0);
        Volatile.Write(ref reported, newReported);
        var newVersions = new int[size];
        versions.CopyTo(newVersions, 0);
        Volatile.Write(ref versions, newVersions);
    }
}
