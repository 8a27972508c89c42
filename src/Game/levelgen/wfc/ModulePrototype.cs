using Engine.Assets;
using Engine.Rendering;
using Engine.Runtime;

namespace Quillfrost.Levelgen;

/// <summary>
/// A building block of the infinite world, on its template object: the block fills one cell of
/// <see cref="AbstractMap.BLOCK_SIZE"/> on every side, centred on the object, and this component describes its six
/// faces. A <see cref="Module"/> is the block under one of four quarter turns. The authoring tools (the connector
/// guess from the block's triangles) are in <c>ModulePrototype.Connectors.cs</c>. Authored data: main thread to
/// author, any thread to read once loaded.
/// </summary>
[ContentType]
public sealed partial class ModulePrototype : Component
{
    /// <summary>Relative weight of the block when a cell is chosen at random.</summary>
    public float Probability = 1f;

    /// <summary>False: the block occupies cells, but nothing is placed in the world for it.</summary>
    public bool Spawn = true;

    /// <summary>The block belongs to an interior room (for the occlusion culling).</summary>
    public bool IsInterior;

    public HorizontalFaceDetails Left = new();

    public VerticalFaceDetails Down = new();

    public HorizontalFaceDetails Back = new();

    public HorizontalFaceDetails Right = new();

    public VerticalFaceDetails Up = new();

    public HorizontalFaceDetails Forward = new();

    /// <summary>A new array of the six faces, indexed by direction: left, down, back, right, up, forward.</summary>
    [ContentIgnore]
    public FaceDetails[] Faces => [Left, Down, Back, Right, Up, Forward];

    /// <summary>The face of index <paramref name="direction"/> (0-5, as <see cref="Faces"/> orders them), without a new array.</summary>
    public FaceDetails FaceAt(int direction) => direction switch
    {
        Orientations.LEFT => Left,
        Orientations.DOWN => Down,
        Orientations.BACK => Back,
        Orientations.RIGHT => Right,
        Orientations.UP => Up,
        Orientations.FORWARD => Forward,
        _ => throw new ArgumentOutOfRangeException(nameof(direction), direction, "A direction is 0 to 5."),
    };

    /// <summary>Whether any of the six faces has a connector other than 0.</summary>
    [ContentIgnore]
    public bool ConnectorsSet =>
        Left.Connector != 0 || Down.Connector != 0 || Back.Connector != 0 || Right.Connector != 0 || Up.Connector != 0 || Forward.Connector != 0;

    /// <summary>
    /// The block's mesh: its object's <see cref="MeshFilter"/> mesh, else the triangles of the built-in meshes on it
    /// and below it, in its space, with each cube face cut both ways (see <see cref="MeshGeometry.Collect"/>: faces
    /// that lie on each other then compare alike). When it has neither, a new empty mesh if
    /// <paramref name="createEmptyFallbackMesh"/> is set, else none. Main thread.
    /// </summary>
    public EditableMesh? GetMesh(bool createEmptyFallbackMesh = true)
    {
        if (SceneObject.GetComponent<MeshFilter>()?.sharedMesh is { } shared)
        {
            return shared;
        }

        if (SceneObject.GetComponentInChildren<MeshRenderer>(includeInactive: true) is not null)
        {
            return MeshGeometry.Collect(SceneObject, cutQuadsBothWays: true);
        }

        return createEmptyFallbackMesh ? new EditableMesh { name = Name } : null;
    }

    /// <summary>Fresh face records, as when the component is reset while authoring: every face unset, nothing excluded.</summary>
    public void Reset()
    {
        Left = new HorizontalFaceDetails();
        Down = new VerticalFaceDetails();
        Back = new HorizontalFaceDetails();
        Right = new HorizontalFaceDetails();
        Up = new VerticalFaceDetails();
        Forward = new HorizontalFaceDetails();
    }
}
