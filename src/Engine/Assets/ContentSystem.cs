using Engine.Logging;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Assets;

/// <summary>
/// The content side of one engine loop: the catalogue and type registry, the cache of loaded templates and
/// settings, the reads in flight, the handles waiting to complete and the holds of tests. Reads run on loader
/// threads; everything here runs on the loop's main thread, and handles complete in the end-of-frame step.
/// <see cref="Assets"/> is its public face.
/// </summary>
internal sealed partial class ContentSystem
{
    private readonly EngineLoop loop;
    private readonly Action<ContentIssue> report;
    private readonly Dictionary<string, CachedAsset> cache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LoadJob> jobs = new(StringComparer.Ordinal);
    private readonly List<ContentHold> holds = [];
    private readonly Dictionary<Scene, List<CachedAsset>> sceneHolds = [];
    private readonly ReadScheduler reads = new();
    private ContentCatalog? catalog;
    private Scene? staging;
    private long nextSequence;
    private bool disposed;

    /// <param name="loop">The loop whose main thread runs this.</param>
    /// <param name="catalog">The catalogue; by default the loop's assets folder is scanned on first use.</param>
    /// <param name="types">The type registry; by default one with the engine's types.</param>
    /// <param name="report">Where faults of content go; by default the log.</param>
    public ContentSystem(EngineLoop loop, ContentCatalog? catalog = null, ContentTypes? types = null, Action<ContentIssue>? report = null)
    {
        this.loop = loop;
        this.catalog = catalog;
        Types = types ?? new ContentTypes();
        this.report = report ?? LogIssue;
        loop.Scenes.SceneUnloaded += OnSceneUnloaded;
    }

    public ContentCatalog Catalog => catalog ??= ContentCatalog.Scan(loop.Options.AssetsRoot ?? ContentCatalog.DefaultRoot);

    public ContentTypes Types { get; }

    public bool BackgroundReads { get; set; } = true;

    /// <summary>Keeps every asset loaded once, whatever lets go of it: the lint reads each file only once.</summary>
    public bool KeepEverything { get; init; }

    /// <summary>Number of loaded templates and settings assets.</summary>
    public int CachedCount => cache.Count;

    public void UseCatalog(ContentCatalog newCatalog)
    {
        ArgumentNullException.ThrowIfNull(newCatalog);
        if (jobs.Count > 0)
        {
            Log.Error("The content catalogue cannot change while content is loading; it stays as it was.");
            return;
        }

        // Assets loaded from the old catalogue stay with their holders; new loads read the new one.
        catalog = newCatalog;
        cache.Clear();
    }

    public object? GetLoaded(string? key) =>
        key is not null && cache.TryGetValue(key, out var entry) ? entry.Asset : null;

    public bool IsValidKey(string? key) => !string.IsNullOrEmpty(key) && Catalog.Contains(key);

    public ContentHold Hold(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        var hold = new ContentHold(this, key);
        holds.Add(hold);

        // Loads already waiting are caught too, so a test can hold a load it started a moment ago.
        foreach (var handle in waiting)
        {
            if (handle.IsValid && !handle.IsDone && handle.Request.Hold is null && handle.Key == key)
            {
                handle.Request.Hold = hold;
                hold.CaughtCount++;
            }
        }

        return hold;
    }

    public void RemoveHold(ContentHold hold) => holds.Remove(hold);

    public float ProgressOf(AssetHandle handle)
    {
        var request = handle.Request;
        if (request.Hold is { IsHeld: true } hold)
        {
            return hold.Progress;
        }

        return request.Job?.State switch
        {
            JobState.Reading => 0f,
            JobState.Parsed => 0.5f,
            _ => 0.9f,
        };
    }

    /// <summary>Lets go of everything when the loop shuts down; reads still running finish into nothing.</summary>
    public void Dispose()
    {
        disposed = true;
        loop.Scenes.SceneUnloaded -= OnSceneUnloaded;
        if (staging is { IsValid: true })
        {
            loop.Scenes.Discard(staging);
        }

        waiting.Clear();
        callbacksDue.Clear();
        jobs.Clear();
        cache.Clear();
    }

    private static void LogIssue(ContentIssue issue)
    {
        if (issue.Kind == ContentIssueKind.UnknownField)
        {
            Log.Warning("Content " + issue);
        }
        else
        {
            Log.Error("Content " + issue);
        }
    }

    private ContentHold? ActiveHold(string key)
    {
        for (var i = holds.Count - 1; i >= 0; i--)
        {
            if (holds[i].Key == key)
            {
                return holds[i];
            }
        }

        return null;
    }

    private void Acquire(CachedAsset entry) => entry.RefCount++;

    private void ReleaseEntry(CachedAsset entry)
    {
        entry.RefCount--;
        if (entry.RefCount > 0 || KeepEverything)
        {
            return;
        }

        if (cache.TryGetValue(entry.Key, out var cached) && cached == entry)
        {
            cache.Remove(entry.Key);
        }

        foreach (var dependency in entry.Dependencies)
        {
            ReleaseEntry(dependency);
        }

        entry.Dependencies.Clear();
    }

    private void OnSceneUnloaded(Scene scene)
    {
        if (sceneHolds.Remove(scene, out var held))
        {
            foreach (var entry in held)
            {
                ReleaseEntry(entry);
            }
        }
    }

    private Scene Staging()
    {
        if (staging is not { IsValid: true })
        {
            // A scene that never completes its load: copies built here stay asleep until placed.
            staging = loop.Scenes.BeginLoad("Content staging");
        }

        return staging;
    }
}
