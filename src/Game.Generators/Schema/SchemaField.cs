namespace Quillfrost.Generators.Schema;

/// <summary>One field of a record, in wire order.</summary>
internal sealed class SchemaField
{
    public SchemaField(string name, string typeName, string? heldAs, string? doc, int line)
    {
        Name = name;
        TypeName = typeName;
        HeldAs = heldAs;
        Doc = doc;
        Line = line;
    }

    public string Name { get; }

    /// <summary>The wire type: a primitive, "string", "rotation" or the name of a record, array or map.</summary>
    public string TypeName { get; }

    /// <summary>A wider integer type that holds the value in memory ("i8 as i16"), or none.</summary>
    public string? HeldAs { get; }

    public string? Doc { get; }
    public int Line { get; }
}
