using System.Collections.Concurrent;
using Engine.Logging;

namespace Engine.Assets;

/// <summary>
/// The content keys and where each one's file is. A scan of the assets folder finds every "*.scene.json",
/// "*.template.json" and "*.settings.json" below it; the key is the file name without that ending, whatever folder
/// it sits in, so keys are unique across the catalogue. A key is only ever looked up here, never joined into a
/// path. Lookups are safe from any thread; build the catalogue (scan, <see cref="AddText"/>) on one thread before
/// loads use it.
/// </summary>
public sealed class ContentCatalog
{
    /// <summary>File name endings and the kind each one marks.</summary>
    private static readonly (string Suffix, ContentKind Kind)[] Suffixes =
    [
        (".scene.json", ContentKind.Scene),
        (".template.json", ContentKind.Template),
        (".settings.json", ContentKind.Settings),
    ];

    private readonly ConcurrentDictionary<string, ContentEntry> entries = new(StringComparer.Ordinal);
    private readonly List<ContentIssue> problems = [];

    /// <summary>An empty catalogue, for content given in memory.</summary>
    public ContentCatalog()
    {
    }

    /// <summary>The folder the program's content is copied to: "assets" beside the program.</summary>
    public static string DefaultRoot => System.IO.Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The folder that was scanned, or none.</summary>
    public string? Root { get; private set; }

    /// <summary>Number of keys.</summary>
    public int Count => entries.Count;

    /// <summary>The entries ordered by key.</summary>
    public IReadOnlyList<ContentEntry> Entries =>
        entries.Values.OrderBy(e => e.Key, StringComparer.Ordinal).ToArray();

    /// <summary>Faults found while building the catalogue (two files with one key).</summary>
    public IReadOnlyList<ContentIssue> Problems => problems;

    /// <summary>
    /// Finds the content files below a folder. A folder that does not exist gives an empty catalogue and a
    /// warning. Two files with one key: the first in ordinal path order is kept and the fault is recorded in
    /// <see cref="Problems"/> and logged. Any thread.
    /// </summary>
    public static ContentCatalog Scan(string root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var catalog = new ContentCatalog { Root = System.IO.Path.GetFullPath(root) };
        if (!Directory.Exists(root))
        {
            Log.Warning($"The content folder {catalog.Root} does not exist; no content can be loaded by key.");
            return catalog;
        }

        var files = Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
            .Select(System.IO.Path.GetFullPath)
            .Order(StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (!TryParseFileName(System.IO.Path.GetFileName(file), out var key, out var kind))
            {
                continue;
            }

            var entry = new ContentEntry(key, kind, file, text: null);
            if (!catalog.entries.TryAdd(key, entry))
            {
                var kept = catalog.entries[key].Path;
                var issue = new ContentIssue(key, string.Empty, ContentIssueKind.DuplicateKey,
                    $"the key is used by {kept} and by {file}; the first is kept");
                catalog.problems.Add(issue);
                Log.Error("Content catalogue: " + issue);
            }
        }

        return catalog;
    }

    /// <summary>
    /// Splits a content file name into its key and kind: "demo.scene.json" is the scene "demo". Answers false
    /// for other files and for an empty key. Any thread.
    /// </summary>
    public static bool TryParseFileName(string fileName, out string key, out ContentKind kind)
    {
        foreach (var (suffix, k) in Suffixes)
        {
            if (fileName.Length > suffix.Length && fileName.EndsWith(suffix, StringComparison.Ordinal))
            {
                key = fileName[..^suffix.Length];
                kind = k;
                return true;
            }
        }

        key = string.Empty;
        kind = default;
        return false;
    }

    /// <summary>
    /// Adds content given as JSON text under a key, or replaces what the key held: for tests and tools that make
    /// content without files.
    /// </summary>
    public void AddText(string key, ContentKind kind, string json)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(json);
        entries[key] = new ContentEntry(key, kind, path: null, json);
    }

    /// <summary>Whether the catalogue holds the key; any thread.</summary>
    public bool Contains(string? key) => key is not null && entries.ContainsKey(key);

    /// <summary>Finds a key's entry; any thread.</summary>
    public bool TryGet(string? key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ContentEntry? entry)
    {
        if (key is null)
        {
            entry = null;
            return false;
        }

        return entries.TryGetValue(key, out entry);
    }
}
