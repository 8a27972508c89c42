using System.Numerics;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Levelgen;

namespace Quillfrost.Tests.Levelgen;

[Collection(LevelgenStatics.Name)]
public sealed class FingerprintTests
{
    private static readonly Quaternion Forward = Orientations.Rotations[Orientations.FORWARD];

    [Fact]
    public void ASquareOfTwoTrianglesGivesItsFourSidesAndTheSharedDiagonalTwice()
    {
        var edges = Fingerprint.create(Square(), Forward, 0, flipX: false, top: false);

        Assert.Equal(6, edges.Length);
        Assert.Equal(2, edges.Count(e => e == new Vector4(1f, 1f, -1f, -1f)));
        Assert.Contains(new Vector4(1f, 1f, 1f, -1f), edges);
        Assert.All(edges, e => Assert.True(e.X + e.Y >= e.Z + e.W));

        // Nothing of the square lies in the other faces' planes.
        Assert.Empty(Fingerprint.create(Square(), Orientations.Rotations[Orientations.BACK], 0, false, false));
    }

    [Theory]
    [InlineData(10, 9, true)]
    [InlineData(10, 8, false)]
    [InlineData(5, 5, true)]
    [InlineData(5, 4, false)]
    [InlineData(0, 0, true)]
    public void ListsMatchWhenMoreThan80PercentOfEachSidesEdgesAreFound(int length, int shared, bool matches)
    {
        var a = Enumerable.Range(0, length).Select(i => new Vector4(i, 0f, 0f, 0f)).ToArray();
        var b = Enumerable.Range(0, length).Select(i => new Vector4(i, i < shared ? 0.0005f : 5f, 0f, 0f)).ToArray();

        Assert.Equal(matches, Fingerprint.Compare(a, b));
        Assert.Equal(matches, Fingerprint.Compare(b, a));
    }

    [Fact]
    public void AnEmptyListMatchesOnlyAnotherEmptyList() =>
        Assert.False(Fingerprint.Compare([], [Vector4.One]) || Fingerprint.Compare([Vector4.One], []));

    [Fact]
    public void ANewConnectorIsTheSmallestUnused()
    {
        var print = new Fingerprint(Square(), Forward, top: false);
        Assert.Equal(2, ModulePrototype.getNewConnector([(0, print), (1, print)]));
        Assert.Equal(0, ModulePrototype.getNewConnector([(1, print)]));
        Assert.Equal(0, ModulePrototype.getNewConnector([]));
    }

    [Fact]
    public void AnLShapedSideIsNotSymmetric_AndItsMirrorImageOnAnotherBlockTakesTheConnectorFlipped()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var parent = new SceneObject("Blocks");
        var first = Block(parent, "L", LShape(mirror: false));
        var second = Block(parent, "J", LShape(mirror: true));

        first.GuessConnectors();
        second.GuessConnectors();

        Assert.False(first.Forward.Symmetric);
        Assert.Equal((first.Forward.Connector, false), (second.Forward.Connector, second.Forward.Symmetric));
        Assert.True(second.Forward.Flipped);
        Assert.False(first.Forward.Flipped);
        Assert.True(new Module(first, 0, 0).Fits(Orientations.FORWARD, new Module(second, 2, 1)));

        // The empty faces share one connector, told apart from the L.
        Assert.Equal(first.Left.Connector, second.Back.Connector);
        Assert.NotEqual(first.Left.Connector, first.Forward.Connector);
    }

    [Fact]
    public void ATopFaceThatMatchesOnlyTurnedTakesTheTurn_AndBlocksTurnedOntoThemselvesAreRedundant()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var parent = new SceneObject("Blocks");

        // A strip across the top along x, and the same strip along z on another block.
        var alongX = Block(parent, "X", Strip(alongX: true));
        var alongZ = Block(parent, "Z", Strip(alongX: false));
        alongX.GuessConnectors();
        alongZ.GuessConnectors();

        Assert.Equal(alongX.Up.Connector, alongZ.Up.Connector);
        Assert.False(alongZ.Up.Invariant);
        Assert.Equal(1, alongZ.Up.Rotation);
        Assert.EndsWith("b", alongZ.Up.ToString(), StringComparison.Ordinal);

        // Its sides are all alike, but its top is not invariant, so no turn repeats another; with an invariant top
        // and bottom every turn does, until one side differs.
        Assert.False(alongX.CompareRotatedVariants(0, 2));
        alongX.Up.Invariant = true;
        alongX.Down.Invariant = true;
        Assert.True(alongX.CompareRotatedVariants(0, 1));
        alongX.Left.Connector = 9;
        Assert.False(alongX.CompareRotatedVariants(0, 1));
        Assert.True(alongX.CompareRotatedVariants(2, 2));
    }

    [Fact]
    public void AConnectorHintNamesABlockThatFitsAndHowToTurnIt()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var parent = new SceneObject("Blocks");
        var first = Block(parent, "L", LShape(mirror: false));
        var second = Block(parent, "J", LShape(mirror: true));
        first.GuessConnectors();
        second.GuessConnectors();

        var hint = new ModulePrototypeEditorData(first).GetConnectorHint(Orientations.FORWARD);
        Assert.Same(second.GetComponent<MeshFilter>()!.sharedMesh, hint.Mesh);

        // Turned by the hint, the other block looks back at the face with its own L.
        Assert.Same(second.Forward, second.FaceAt(Orientations.Rotate(Orientations.FORWARD, hint.Rotation + 2)));

        first.Forward.ExcludedNeighbours = [second];
        Assert.Equal(new ModulePrototypeEditorData.ConnectorHint(null, 0), new ModulePrototypeEditorData(first).GetConnectorHint(Orientations.FORWARD));
    }

    /// <summary>A block whose mesh is the given triangles (on its filter), under a common parent.</summary>
    private static ModulePrototype Block(SceneObject parent, string name, EditableMesh mesh)
    {
        var block = new SceneObject(name);
        block.Transform.SetParent(parent.Transform, keepWorldPose: false);
        block.AddComponent<MeshFilter>().sharedMesh = mesh;
        return block.AddComponent<ModulePrototype>();
    }

    private static EditableMesh Square()
    {
        var mesh = new EditableMesh { vertices = [new(-1f, -1f, 1f), new(1f, -1f, 1f), new(1f, 1f, 1f), new(-1f, 1f, 1f)] };
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        return mesh;
    }

    /// <summary>
    /// Three squares on the forward face: the lower left and lower right, and the upper left (or right, mirrored),
    /// clear of the face's border, whose edges would also lie in the neighbouring faces' planes.
    /// </summary>
    private static EditableMesh LShape(bool mirror)
    {
        var squares = new List<(float X, float Y)> { (-0.4f, -0.4f), (0.4f, -0.4f), (mirror ? 0.4f : -0.4f, 0.4f) };
        return Quads(squares.Select(s => new Vector3(s.X, s.Y, 1f)).ToList(), Vector3.UnitX * 0.4f, Vector3.UnitY * 0.4f);
    }

    /// <summary>A strip on the top face, along x or along z, clear of the face's border.</summary>
    private static EditableMesh Strip(bool alongX) =>
        Quads([new Vector3(0f, 1f, 0f)], alongX ? Vector3.UnitX * 0.8f : Vector3.UnitX * 0.25f, alongX ? Vector3.UnitZ * 0.25f : Vector3.UnitZ * 0.8f);

    private static EditableMesh Quads(List<Vector3> centres, Vector3 u, Vector3 w)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var c in centres)
        {
            var first = vertices.Count;
            vertices.AddRange([c - u - w, c + u - w, c + u + w, c - u + w]);
            triangles.AddRange([first, first + 1, first + 2, first, first + 2, first + 3, first + 1, first + 2, first + 3, first + 1, first + 3, first]);
        }

        var mesh = new EditableMesh { vertices = [.. vertices] };
        mesh.SetTriangles([.. triangles], 0);
        return mesh;
    }
}
