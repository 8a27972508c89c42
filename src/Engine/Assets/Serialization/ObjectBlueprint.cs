using System.Numerics;
using Engine.Runtime;

namespace Engine.Assets.Serialization;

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
