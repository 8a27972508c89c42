using Engine.Runtime;

namespace Engine.Assets.Serialization;

/// <summary>One field or property content may set.</summary>
internal sealed class MemberSchema
{
    public MemberSchema(string name, Type type, Action<object?, object?> setter, Func<object?, object?> getter)
    {
        Name = name;
        Type = type;
        Setter = setter;
        Getter = getter;
    }

    public string Name { get; }

    public Type Type { get; }

    public Action<object?, object?> Setter { get; }

    /// <summary>Reads the member; the run-time copy of an object (<see cref="SceneObject.Instantiate(SceneObject, Transform?)"/>) uses it.</summary>
    public Func<object?, object?> Getter { get; }

    public TypeShape Shape => TypeShape.Of(Type);
}
