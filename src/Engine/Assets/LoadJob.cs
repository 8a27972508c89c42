using Engine.Assets.Serialization;

namespace Engine.Assets;

internal enum JobState
{
    /// <summary>Queued for a loader thread, or being read.</summary>
    Reading,

    /// <summary>Read and checked; waiting for its dependencies before it is built.</summary>
    Parsed,

    /// <summary>Built (or failed); its waiters take the result.</summary>
    Done,
}

/// <summary>
/// The read of one content file and what comes of it, shared by every handle that asks for the key meanwhile.
/// <see cref="Read"/> runs on a loader thread and writes only <see cref="Parsed"/>; everything else is main thread.
/// </summary>
internal sealed class LoadJob
{
    private readonly ContentTypes types;
    private readonly ContentCatalog catalog;
    private volatile ParsedContent? parsed;

    public LoadJob(ContentEntry entry, ContentTypes types, ContentCatalog catalog, int priority, long sequence)
    {
        Entry = entry;
        this.types = types;
        this.catalog = catalog;
        Priority = priority;
        Sequence = sequence;
    }

    public ContentEntry Entry { get; }

    public string Key => Entry.Key;

    public int Priority { get; }

    public long Sequence { get; }

    public ParsedContent? Parsed => parsed;

    public JobState State { get; set; }

    /// <summary>Handles and parent reads waiting for this one; at zero the job lets go of what it holds.</summary>
    public int Waiters { get; set; }

    public bool Disposed { get; set; }

    /// <summary>A read made for a synchronous load, outside the shared table of reads.</summary>
    public bool Local { get; init; }

    /// <summary>Reads of dependencies this one waits for; it is one of their waiters.</summary>
    public List<LoadJob> DependencyJobs { get; } = [];

    /// <summary>Loaded assets this job keeps alive for its waiters: its own and, for a scene, its dependencies.</summary>
    public List<CachedAsset> Held { get; } = [];

    /// <summary>Whether this job made its asset (rather than finding it loaded already), so it fills it.</summary>
    public bool Fresh { get; set; }

    /// <summary>The built template or settings asset.</summary>
    public CachedAsset? Asset { get; set; }

    /// <summary>For a scene: its dependencies by key, none for one that failed.</summary>
    public Dictionary<string, object?> Resolved { get; } = new(StringComparer.Ordinal);

    /// <summary>Why the content cannot load, or none.</summary>
    public string? Error => Parsed?.FatalError;

    /// <summary>Reads and checks the file; loader thread or main thread. Never throws.</summary>
    public void Read()
    {
        ParsedContent result;
        try
        {
            result = ContentReader.Read(Entry, types, catalog);
        }
        catch (Exception e)
        {
            result = new ParsedContent(Entry) { FatalError = $"reading failed: {e.Message}" };
            result.Issues.Add(new ContentIssue(Entry.Key, string.Empty, ContentIssueKind.Malformed, result.FatalError));
        }

        parsed = result;
    }
}
