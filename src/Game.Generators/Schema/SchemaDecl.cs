using System.Collections.Generic;

namespace Quillfrost.Generators.Schema;

/// <summary>What a top-level schema declaration makes.</summary>
internal enum DeclKind
{
    Record,
    Value,
    Array,
    Map,
    Enum,
}

/// <summary>One declaration of a schema file: a record, value record, array, map or enum.</summary>
internal sealed class SchemaDecl
{
    public SchemaDecl(DeclKind kind, string name, string path, int line, string? doc)
    {
        Kind = kind;
        Name = name;
        Path = path;
        Line = line;
        Doc = doc;
    }

    public DeclKind Kind { get; }
    public string Name { get; }
    public string Path { get; }
    public int Line { get; }
    public string? Doc { get; }

    /// <summary>The message number of a record or value record; -1 for the other kinds.</summary>
    public int Number { get; set; } = -1;

    /// <summary>The element type of an array, the value type of a map.</summary>
    public string ElementType { get; set; } = "";

    /// <summary>The key type of a map.</summary>
    public string KeyType { get; set; } = "";

    /// <summary>The underlying wire type of an enum.</summary>
    public string EnumBase { get; set; } = "";

    public bool IsFlags { get; set; }

    public List<SchemaField> Fields { get; } = new List<SchemaField>();

    public List<SchemaEnumMember> Members { get; } = new List<SchemaEnumMember>();
}
