using System.Text;

namespace Engine.Assets;

/// <summary>
/// One catalogue entry: a key, what kind of content it is, and where its text comes from (a file found by the
/// catalogue's scan, or text given in memory). Immutable; any thread.
/// </summary>
public sealed class ContentEntry
{
    private readonly string? text;

    internal ContentEntry(string key, ContentKind kind, string? path, string? text)
    {
        Key = key;
        Kind = kind;
        Path = path;
        this.text = text;
    }

    /// <summary>The key content is loaded by.</summary>
    public string Key { get; }

    public ContentKind Kind { get; }

    /// <summary>The file behind the entry, or none for text given in memory.</summary>
    public string? Path { get; }

    public override string ToString() => $"{Key} ({Kind}{(Path is null ? ", in memory" : ", " + Path)})";

    /// <summary>Reads the entry's bytes; may run on a loader thread.</summary>
    internal byte[] ReadBytes() => text is not null ? Encoding.UTF8.GetBytes(text) : File.ReadAllBytes(Path!);
}
