using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Levelgen;

/// <summary>
/// One prototype under one of four quarter turns about the vertical axis, as the module table lists it, with the
/// modules each of its six neighbours may be. The table stores <see cref="Name"/>, the prototype's object name, the
/// turn, the index, <see cref="PLogP"/> and the neighbour sets' words; <see cref="ModuleData"/> resolves the
/// prototype and builds the arrays. Read by any thread once the table is in use.
/// </summary>
public sealed class Module
{
    /// <summary>The prototype object's name, then " R", then the rotation.</summary>
    public string Name = string.Empty;

    /// <summary>The name of the prototype's object under the table's prototypes.</summary>
    public string PrototypeName = string.Empty;

    /// <summary>Quarter turns about the vertical axis, 0-3.</summary>
    public int Rotation;

    /// <summary>The module's position in the module table.</summary>
    public int Index;

    /// <summary>p · ln p, with p the prototype's probability.</summary>
    public float PLogP;

    /// <summary>The words of the six neighbour sets, set after set (each <see cref="ModuleSet.WordCount"/> long), as stored.</summary>
    public long[] NeighborWords = [];

    /// <summary>A record to be filled by the content reader.</summary>
    public Module()
    {
    }

    /// <summary>The module of a template object's prototype under a turn, at an index of the table.</summary>
    public Module(SceneObject template, int rotation, int index)
        : this(template?.GetComponent<ModulePrototype>() ?? throw new ArgumentException("The object carries no module prototype.", nameof(template)), rotation, index)
    {
        Template = template;
    }

    /// <summary>The module of a prototype under a turn, at an index of the table.</summary>
    public Module(ModulePrototype prototype, int rotation, int index)
    {
        ArgumentNullException.ThrowIfNull(prototype);
        Prototype = prototype;
        Template = prototype.SceneObject;
        PrototypeName = prototype.SceneObject?.Name ?? string.Empty;
        Rotation = rotation;
        Index = index;
        Name = PrototypeName + " R" + rotation.ToString(System.Globalization.CultureInfo.InvariantCulture);
        SetPrototype(prototype);
    }

    /// <summary>The block.</summary>
    [ContentIgnore]
    public ModulePrototype Prototype { get; private set; } = null!;

    /// <summary>The object instantiated for the block.</summary>
    [ContentIgnore]
    public SceneObject? Template { get; set; }

    /// <summary>Per direction: the modules allowed in the neighbouring cell.</summary>
    [ContentIgnore]
    public ModuleSet[] PossibleNeighbors { get; set; } = [];

    /// <summary>The same sets as arrays, in ascending index, for the propagation loop; built after loading.</summary>
    [ContentIgnore]
    public Module[][] PossibleNeighborsArray { get; set; } = [];

    /// <summary>The prototype's probability, kept beside <see cref="PLogP"/> for the entropy sums.</summary>
    internal float Probability { get; private set; } = 1f;

    /// <summary>Makes the module stand for the prototype (when the table is resolved against its objects).</summary>
    public void SetPrototype(ModulePrototype prototype)
    {
        ArgumentNullException.ThrowIfNull(prototype);
        Prototype = prototype;
        Template ??= prototype.SceneObject;
        Probability = prototype.Probability;
        PLogP = PLogPOf(prototype.Probability);
    }

    /// <summary>p · ln p, taken as its limit 0 for a probability of 0 (a block that is never chosen at random).</summary>
    public static float PLogPOf(float probability) => probability > 0f ? probability * MathF.Log(probability) : 0f;

    /// <summary>The prototype's face that looks in world direction <paramref name="direction"/> once the block is turned.</summary>
    public FaceDetails GetFace(int direction) => Prototype.FaceAt(Orientations.Rotate(direction, Rotation));

    /// <summary>Whether the face in the direction has the connector (the turned side face; the top and bottom as they are).</summary>
    public bool Fits(int direction, int connector)
    {
        var face = Orientations.IsHorizontal(direction) ? GetFace(direction) : Prototype.FaceAt(direction);
        return face.Connector == connector;
    }

    /// <summary>
    /// Whether <paramref name="other"/>, standing in direction <paramref name="direction"/> of this module, meets it
    /// face to face: side faces with equal connectors when this one is symmetric or exactly one of the two is the
    /// mirrored variant; top and bottom with equal connectors when this one is invariant or both are turned alike.
    /// Only this module's face is asked whether it is symmetric or invariant.
    /// </summary>
    public bool Fits(int direction, Module other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var opposite = Orientations.Opposite(direction);
        if (Orientations.IsHorizontal(direction))
        {
            var f1 = (HorizontalFaceDetails)GetFace(direction);
            var f2 = (HorizontalFaceDetails)other.GetFace(opposite);
            return f1.Connector == f2.Connector && (f1.Symmetric || f1.Flipped != f2.Flipped);
        }

        var v1 = (VerticalFaceDetails)Prototype.FaceAt(direction);
        var v2 = (VerticalFaceDetails)other.Prototype.FaceAt(opposite);
        return v1.Connector == v2.Connector && (v1.Invariant || (v1.Rotation + Rotation) % 4 == (v2.Rotation + other.Rotation) % 4);
    }

    public override string ToString() => Name;

    /// <summary>
    /// A position and a set of modules; kept for the table's format, the system makes none at run time.
    /// </summary>
    public sealed class SerializableVectorModuleSetKVP
    {
        public Vector3Int Position;

        [ContentIgnore]
        public ModuleSet? ModuleSet;
    }
}
