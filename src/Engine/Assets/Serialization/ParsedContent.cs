namespace Engine.Assets.Serialization;

/// <summary>
/// A content file checked against the registered types and ready to build: made on a loader thread from the
/// file's JSON (which it keeps, detached from the parser), read on the main thread.
/// </summary>
internal sealed class ParsedContent
{
    public ParsedContent(ContentEntry entry) => Entry = entry;

    public ContentEntry Entry { get; }

    public string Key => Entry.Key;

    /// <summary>A scene's root objects, or a template's single root.</summary>
    public ObjectBlueprint[] Roots { get; set; } = [];

    public SettingsBlueprint? Settings { get; set; }

    /// <summary>Faults found while reading; they are reported when the content is built.</summary>
    public List<ContentIssue> Issues { get; } = [];

    /// <summary>Keys of the settings and templates that load with this content, each once, in file order.</summary>
    public List<string> Dependencies { get; } = [];

    /// <summary>Why the file cannot be loaded at all, or none.</summary>
    public string? FatalError { get; set; }
}
