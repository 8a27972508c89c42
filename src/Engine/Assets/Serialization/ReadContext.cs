using Engine.Runtime;

namespace Engine.Assets.Serialization;

/// <summary>What values of one file are read against: its key, where faults go, its loaded dependencies and its objects.</summary>
internal sealed class ReadContext
{
    private static readonly Dictionary<string, object?> NoDependencies = [];

    public ReadContext(string key, ContentCatalog catalog, Action<ContentIssue> report)
    {
        Key = key;
        Catalog = catalog;
        Report = report;
    }

    public string Key { get; }

    public ContentCatalog Catalog { get; }

    public Action<ContentIssue> Report { get; }

    /// <summary>Loaded settings and templates by key; none for a dependency that failed.</summary>
    public IReadOnlyDictionary<string, object?> Dependencies { get; set; } = NoDependencies;

    /// <summary>The file's objects by id; none while reading settings, which cannot name objects.</summary>
    public Dictionary<string, SceneObject>? Objects { get; set; }

    public void Issue(string path, ContentIssueKind kind, string message) => Report(new ContentIssue(Key, path, kind, message));
}
