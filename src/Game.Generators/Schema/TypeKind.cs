namespace Quillfrost.Generators.Schema;

/// <summary>How a resolved type travels and is held.</summary>
internal enum TypeKind
{
    Number,
    String,
    Rotation,
    Record,
    Value,
    Array,
    Map,
}
