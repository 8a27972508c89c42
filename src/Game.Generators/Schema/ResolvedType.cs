namespace Quillfrost.Generators.Schema;

/// <summary>A type name of a schema, resolved to a primitive or to one of the declarations.</summary>
internal sealed class ResolvedType
{
    public ResolvedType(TypeKind kind, string wireName, SchemaDecl? decl)
    {
        Kind = kind;
        WireName = wireName;
        Decl = decl;
    }

    public TypeKind Kind { get; }

    /// <summary>The primitive's wire name ("u16", "string"), or the declaration's name.</summary>
    public string WireName { get; }

    public SchemaDecl? Decl { get; }

    /// <summary>The C# type that holds the value.</summary>
    public string CsType => Kind switch
    {
        TypeKind.Number or TypeKind.String => WireTypes.CsType(WireName),
        TypeKind.Rotation => "EQuaternion",
        _ => WireName,
    };

    /// <summary>Whether the value is an object held by reference and created by the default constructor.</summary>
    public bool IsNested => Kind is TypeKind.Record or TypeKind.Array or TypeKind.Map;
}
