namespace Engine;

/// <summary>One field or property content may set.</summary>
internal sealed class MemberSchema
{
    public MemberSchema(string name, Type type, Action<object?, object?> setter)
    {
        Name = name;
        Type = type;
        Setter = setter;
    }

    public string Name { get; }

    public Type Type { get; }

    public Action<object?, object?> Setter { get; }

    public TypeShape Shape => TypeShape.Of(Type);
}
