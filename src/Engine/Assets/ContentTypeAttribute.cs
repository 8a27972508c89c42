namespace Engine.Assets;

/// <summary>
/// Marks a component or settings type that content files may name, for <see cref="ContentTypes.RegisterAssembly"/>.
/// The name in the file is the type's own name unless one is given here.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ContentTypeAttribute : Attribute
{
    public ContentTypeAttribute(string? name = null) => Name = name;

    /// <summary>The name content files use, or none for the type's own name.</summary>
    public string? Name { get; }
}
