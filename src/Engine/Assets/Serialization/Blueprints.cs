using System.Numerics;
using System.Text.Json;

namespace Engine;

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

/// <summary>One object of a scene or template, with its components and children.</summary>
internal sealed class ObjectBlueprint
{
    public string Name { get; set; } = SceneObject.DefaultName;

    /// <summary>The id other fields of the same file use to name this object, or none.</summary>
    public string? Id { get; set; }

    public string? Tag { get; set; }

    public int? Layer { get; set; }

    public bool Active { get; set; } = true;

    public Vector3? Position { get; set; }

    public Quaternion? Rotation { get; set; }

    public Vector3? Scale { get; set; }

    public List<ComponentBlueprint> Components { get; } = [];

    public List<ObjectBlueprint> Children { get; } = [];

    public string Path { get; set; } = string.Empty;
}

/// <summary>A component to add and the field values to give it.</summary>
internal sealed class ComponentBlueprint
{
    public ComponentBlueprint(Type type, string path)
    {
        Type = type;
        Path = path;
    }

    public Type Type { get; }

    public string Path { get; }

    public List<MemberValue> Members { get; } = [];
}

/// <summary>A settings asset's type and field values.</summary>
internal sealed class SettingsBlueprint
{
    public SettingsBlueprint(Type type) => Type = type;

    public Type Type { get; }

    public List<MemberValue> Members { get; } = [];
}

/// <summary>The JSON value a file gives one member, and where it is in the file.</summary>
internal readonly record struct MemberValue(MemberSchema Member, JsonElement Value, string Path);
