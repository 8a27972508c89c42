namespace Engine.Assets;

/// <summary>What is wrong with a piece of content.</summary>
public enum ContentIssueKind
{
    /// <summary>The file cannot be read or is not the JSON shape its kind needs.</summary>
    Malformed = 0,

    /// <summary>A component or settings type name that no registered type has.</summary>
    UnknownType = 1,

    /// <summary>A field the type does not have (or cannot take from content).</summary>
    UnknownField = 2,

    /// <summary>A reference to an object id that the same file does not define.</summary>
    DanglingObjectReference = 3,

    /// <summary>A reference to a content key that the catalogue does not hold.</summary>
    DanglingAssetReference = 4,

    /// <summary>A value of the wrong kind or out of range for its field.</summary>
    BadValue = 5,

    /// <summary>Two content files with the same key.</summary>
    DuplicateKey = 6,

    /// <summary>Two objects of one file with the same id.</summary>
    DuplicateId = 7,

    /// <summary>A referenced asset that failed to load or is not of the field's type.</summary>
    FailedDependency = 8,

    /// <summary>Content that reads cleanly but breaks a rule of its own type (<see cref="IContentCheck"/>).</summary>
    RuleBroken = 9,
}

/// <summary>
/// One fault found in a content file: its key, where in the file (a path such as
/// "objects[0].components[1].Speed"), what kind of fault and a message. Loading logs these; the lint fails on them.
/// </summary>
public sealed record ContentIssue(string Key, string Path, ContentIssueKind Kind, string Message)
{
    public override string ToString() => Path.Length == 0 ? $"{Key}: {Message}" : $"{Key} at {Path}: {Message}";
}
