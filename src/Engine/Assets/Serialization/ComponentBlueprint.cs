using System.Text.Json;

namespace Engine.Assets.Serialization;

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

/// <summary>The JSON value a file gives one member, and where it is in the file.</summary>
internal readonly record struct MemberValue(MemberSchema Member, JsonElement Value, string Path);
