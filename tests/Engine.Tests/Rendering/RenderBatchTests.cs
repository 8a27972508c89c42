/*
 * Follows scenes through culling, batching and merging, and checks the lists that come out. Most
 * of the tests add a camera and objects to a headless host, step it, and read the renderer's
 * LastFrame. A view there owns ranges of the shared lists: its opaque batches come before its
 * see-through ones, and its pieces run quads, billboards, then ribbon segments. The
 * level-of-detail theory calls RenderBatcher directly, and the merging test fills a RenderFrame by
 * hand, where Batch has to run before MeshMerger.Merge.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Tests.Rendering;

/// <summary>What the batcher makes of a frame: groups, culling, instance data, levels of detail, pieces, allocation.</summary>
public class RenderBatchTests
{
    /// <summary>
    /// The caller disposes the host; the renderer is returned beside it because the tests read
    /// their results from its LastFrame.
    /// </summary>
    private static (HeadlessHost Host, NullRenderBackend Renderer) CreateHost()
    {
        var renderer = new NullRenderBackend { CollectsFrames = true };
        return (new HeadlessHost(new HeadlessHostOptions { Renderer = renderer }), renderer);
    }

    /// <summary>A camera at the origin looking along +Z.</summary>
    private static Camera AddCamera() => new SceneObject("camera").AddComponent<Camera>();

    /// <summary>
    /// Leaving out the colour gives opaque white, which puts the mesh among the solid batches; an
    /// alpha below 1 moves it to the see-through ones.
    /// </summary>
    private static MeshRenderer AddMesh(PrimitiveMesh mesh, Vector3 position, Color? color = null, float scale = 1f, int layer = 0)
    {
        var obj = new SceneObject(mesh + " at " + position) { Layer = layer };
        obj.Transform.Position = position;
        obj.Transform.LocalScale = new Vector3(scale);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Color = color ?? Color.White;
        return renderer;
    }

    private static List<MeshBatch> Batches(RenderFrame frame) =>
        Enumerable.Range(0, frame.Batches.Count).Select(i => frame.Batches[i]).ToList();

    [Fact]
    public void SolidInstancesAreGroupedByMeshAndLevel_SeeThroughOnesFollowFarthestFirst()
    {
        var (host, renderer) = CreateHost();
        using var _ = host;
        AddCamera();
        // Cubes and spheres are added in turn, so batches that merely followed creation order
        // would come out as six instead of two.
        for (var i = 0; i < 3; i++)
        {
            AddMesh(PrimitiveMesh.Cube, new Vector3(i, 0f, 5f));
            AddMesh(PrimitiveMesh.Sphere, new Vector3(i, 1f, 5f));
        }

        // The fourth solid cube, added after the spheres, must still join the first three.
        AddMesh(PrimitiveMesh.Cube, new Vector3(-1f, 0f, 6f));
        var glassNear = AddMesh(PrimitiveMesh.Cube, new Vector3(0f, 0f, 3f), Color.Red.WithAlpha(0.5f));
        var glassMid = AddMesh(PrimitiveMesh.Cube, new Vector3(0f, 0f, 8f), Color.Green.WithAlpha(0.5f));
        var glassFar = AddMesh(PrimitiveMesh.Sphere, new Vector3(0f, 0f, 12f), Color.Blue.WithAlpha(0.5f));

        host.Step();
        var frame = renderer.LastFrame;
        var view = frame.Views[0];
        var batches = Batches(frame);
        Assert.Equal(2, view.OpaqueBatchCount);
        Assert.Equal(batches.Count, view.OpaqueBatchCount + view.SeeThroughBatchCount);

        // One solid batch per mesh and level, holding every instance of it, together in the instance list.
        var solid = batches.Take(view.OpaqueBatchCount).ToList();
        Assert.All(solid, b => Assert.Equal(MaterialKind.Opaque, b.Material));
        Assert.Equal(4, solid.Single(b => b.Mesh == PrimitiveMesh.Cube).InstanceCount);
        Assert.Equal(3, solid.Single(b => b.Mesh == PrimitiveMesh.Sphere).InstanceCount);
        // The second batch starts where the first ends. Which mesh comes first is left open.
        Assert.Equal(solid[0].FirstInstance + solid[0].InstanceCount, solid[1].FirstInstance);

        // See-through: farthest first; the two cubes are neighbours in that order, so they share a batch.
        var clear = batches.Skip(view.OpaqueBatchCount).ToList();
        // By distance the order is sphere at 12, cube at 8, cube at 3. Only neighbours may share a
        // batch here, since joining instances across another mesh would break the back-to-front
        // order that blending needs.
        Assert.Equal([(PrimitiveMesh.Sphere, 1), (PrimitiveMesh.Cube, 2)], clear.Select(b => (b.Mesh, b.InstanceCount)));
        Assert.All(clear, b => Assert.Equal(MaterialKind.SeeThrough, b.Material));
        // The order inside the shared batch counts as well: blue at 12, green at 8, red at 3.
        Assert.Equal(
            [glassFar.Color.ToVector4(), glassMid.Color.ToVector4(), glassNear.Color.ToVector4()],
            Enumerable.Range(clear[0].FirstInstance, 3).Select(i => frame.Instances[i].Color));
        // Two solid and two see-through batches, plus the one call that a single view costs even
        // with no batches, as ACulledObjectAddsNothing shows.
        Assert.Equal(1 + 2 + 2, frame.DrawCallCount());
    }

    /// <summary>
    /// Each row spoils one condition and leaves the others at values that would draw. For the layer
    /// row, ~(1 &lt;&lt; 5) clears only bit 5 and the object sits on layer 5; the other rows use
    /// ~0, which admits all layers.
    /// </summary>
    public static TheoryData<string, Vector3, int, int, float> Culled => new()
    {
        // why, position, the object's layer, the camera's culling mask, alpha
        { "outside the frustum", new Vector3(40f, 0f, 5f), 0, ~0, 1f },
        { "behind the camera", new Vector3(0f, 0f, -5f), 0, ~0, 1f },
        { "on a layer the camera does not draw", new Vector3(0f, 0f, 5f), 5, ~(1 << 5), 1f },
        { "wholly beyond the fog", new Vector3(0f, 0f, 80f), 0, ~0, 1f },
        { "fully clear", new Vector3(0f, 0f, 5f), 0, ~0, 0f },
    };

    [Theory]
    [MemberData(nameof(Culled))]
    public void ACulledObjectAddsNothing(string why, Vector3 position, int layer, int mask, float alpha)
    {
        var (host, renderer) = CreateHost();
        using var _ = host;
        AddCamera().CullingMask = mask;
        AddMesh(PrimitiveMesh.Sphere, position, Color.White.WithAlpha(alpha), layer: layer);
        host.Step();
        var frame = renderer.LastFrame;
        // The mesh is still in the frame's list: culling happens when batches are made, not when
        // renderers are gathered. The reason is passed as the message so a failure names its row.
        Assert.True(frame.Meshes.Count == 1, why);
        Assert.Equal(0, frame.Batches.Count + frame.Instances.Count);
        Assert.Equal(1, frame.DrawCallCount());
    }

    [Fact]
    public void WithoutFogWhatLiesFarOffIsDrawn()
    {
        var (host, renderer) = CreateHost();
        using var _ = host;
        AddCamera();
        AddMesh(PrimitiveMesh.Cube, new Vector3(0f, 0f, 80f));
        // Must be set before the step, which is when the frame takes up the fog setting. At the
        // same distance of 80 the fog row of Culled expects nothing to be drawn.
        RenderSettings.Fog = false;
        host.Step();
        Assert.Equal(1, renderer.LastFrame.Instances.Count);
        Assert.False(renderer.LastFrame.FogEnabled);
    }

    [Fact]
    public void TransformColourAndEmissionReachTheInstanceData()
    {
        var (host, renderer) = CreateHost();
        using var _ = host;
        AddCamera();
        var mesh = AddMesh(PrimitiveMesh.Capsule, new Vector3(1f, 2f, 6f), new Color(0.2f, 0.4f, 0.6f, 1f));
        mesh.Emission = new Color(0.5f, 0.25f, 0.125f);
        mesh.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        mesh.Transform.LocalScale = new Vector3(1f, 2f, 3f);
        host.Step();

        // The scene holds a single mesh, so the first instance is the capsule.
        var instance = renderer.LastFrame.Instances[0];
        var world = mesh.Transform.LocalToWorldMatrix;
        // The zero point shows the translation alone, UnitX adds one rotated and scaled axis, and
        // the last point mixes all three axes, so swapped rows or columns would show.
        foreach (var local in (Vector3[])[Vector3.Zero, Vector3.UnitX, new Vector3(0.3f, -1f, 0.2f)])
        {
            var expected = Vector3.Transform(local, world);
            Assert.True(Vector3.Distance(expected, instance.Transform(local)) < 1e-5f, $"{local} went to {instance.Transform(local)}, not {expected}");
        }

        Assert.Equal(new Vector4(0.2f, 0.4f, 0.6f, 1f), instance.Color);
        // Emission carries only red, green and blue; its fourth component is 0, unlike Color,
        // whose fourth is the alpha.
        Assert.Equal(new Vector4(0.5f, 0.25f, 0.125f, 0f), instance.Emission);
    }

    /// <summary>
    /// Level 0 is the finest. The same sphere at 20 pixels gets level 1 at high quality and level 2
    /// at low, while the cube and the plane stay at level 0 even at half a pixel.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveMesh.Sphere, 200f, QualityLevel.High, 0)]
    [InlineData(PrimitiveMesh.Sphere, 20f, QualityLevel.High, 1)]
    [InlineData(PrimitiveMesh.Sphere, 20f, QualityLevel.Low, 2)]
    [InlineData(PrimitiveMesh.Capsule, 4f, QualityLevel.High, 3)]
    [InlineData(PrimitiveMesh.Capsule, 1f, QualityLevel.Medium, 4)]
    [InlineData(PrimitiveMesh.Cylinder, 0.5f, QualityLevel.High, 4)]
    [InlineData(PrimitiveMesh.Cube, 0.5f, QualityLevel.Low, 0)]
    [InlineData(PrimitiveMesh.Plane, 0.5f, QualityLevel.Low, 0)]
    public void TheLevelOfDetailFallsWithTheSizeOnScreen_SoonerAtLowerQuality(PrimitiveMesh mesh, float pixels, QualityLevel quality, int lod) =>
        Assert.Equal(lod, RenderBatcher.LodFor(mesh, pixels, quality));

    [Fact]
    public void AFarFigureTakesACoarserMeshThanANearOne()
    {
        var (host, renderer) = CreateHost();
        using var _ = host;
        AddCamera();
        AddMesh(PrimitiveMesh.Capsule, new Vector3(0f, 0f, 3f));
        AddMesh(PrimitiveMesh.Capsule, new Vector3(0f, 0f, 40f));
        host.Step();
        // Level is part of the grouping, so two capsules at different levels make two batches.
        // They are sorted because the order of the batches is not what is tested.
        var lods = Batches(renderer.LastFrame).Select(b => b.Lod).Order().ToArray();
        Assert.Equal(2, lods.Length);
        Assert.True(lods[0] == 0 && lods[1] > lods[0], string.Join(", ", lods));
        // Two capsules at the finest level would reach twice its count, so a smaller total proves
        // the coarser mesh was really the one counted.
        Assert.True(renderer.Statistics.Triangles < 2 * PrimitiveGeometry.TriangleCount(PrimitiveMesh.Capsule, 0));
    }

    /// <summary>
    /// A geometry source with fixed content. It is in the render world's source list only while
    /// enabled, and the world calls AppendGeometry for a frame.
    /// </summary>
    private sealed class Pieces : Component, IGeometrySource
    {
        /// <summary>
        /// Starts at -1, which cannot be a list index. The explicit implementation keeps it visible
        /// only through ISlotted.
        /// </summary>
        int ISlotted.Slot { get; set; } = -1;

        public void AppendGeometry(RenderFrame frame)
        {
            // A small particle far off, a big one close by, a decal, and a ribbon of three points.
            foreach (var (position, size) in (ReadOnlySpan<(Vector3, float)>)[(new Vector3(0f, 0f, 20f), 0.1f), (new Vector3(0f, 0f, 1f), 1f)])
            {
                // Add returns a reference to the new entry, so the fields are written straight
                // into the list.
                ref var board = ref frame.Billboards.Add();
                board.Position = position;
                board.Size = size;
                board.Color = Color.Yellow;
                // Bit 0, the bit of layer 0; the test later clears exactly this bit in the
                // camera's mask.
                board.LayerBit = 1;
            }

            ref var quad = ref frame.Quads.Add();
            (quad.A, quad.B, quad.C, quad.D) = (new Vector3(-1f, -1f, 5f), new Vector3(1f, -1f, 5f), new Vector3(1f, -1f, 7f), new Vector3(-1f, -1f, 7f));
            // The corners run round the rectangle, from x -1 to 1 at z 5 and back at z 7, all at
            // height -1.
            quad.Color = Color.Black.WithAlpha(0.5f);
            quad.LayerBit = 1;

            ref var line = ref frame.Lines.Add();
            // Taken before the points are added, so it is the index of the first of the three that
            // follow.
            line.FirstPoint = frame.LinePoints.Count;
            line.PointCount = 3;
            line.Width = 0.2f;
            line.Color = Color.Cyan;
            line.LayerBit = 1;
            frame.LinePoints.Add() = new Vector3(0f, 0f, 4f);
            frame.LinePoints.Add() = new Vector3(1f, 0f, 4f);
            frame.LinePoints.Add() = new Vector3(1f, 1f, 4f);

            // A ribbon that names points it does not have is skipped.
            ref var broken = ref frame.Lines.Add();
            // The list ends here, so the range of five starts just past the last point and none of
            // it exists.
            broken.FirstPoint = frame.LinePoints.Count;
            broken.PointCount = 5;
            broken.Color = Color.Red;
            broken.LayerBit = 1;
        }

        protected override void OnEnable() => Loop.RenderWorld.GeometrySources.Add(this);

        protected override void OnDisable() => Loop.RenderWorld.GeometrySources.Remove(this);
    }

    [Fact]
    public void PiecesAreSortedByKind_SmallBillboardsBecomePointSprites()
    {
        var (host, renderer) = CreateHost();
        using var _ = host;
        var camera = AddCamera();
        new SceneObject("pieces").AddComponent<Pieces>();
        host.Step();
        var frame = renderer.LastFrame;
        var view = frame.Views[0];
        // Three ribbon points give two segments, the broken ribbon gives none, and the billboard
        // of size 0.1 at distance 20 counts as a point, not a piece.
        Assert.Equal((1, 1, 2, 1), (view.QuadPieceCount, view.BillboardPieceCount, view.LinePieceCount, view.PointCount));
        Assert.Equal(new Vector3(0f, 0f, 20f), frame.Points[view.FirstPoint].Position);

        // The big billboard faces the camera: its corners lie in the plane across the view, a unit wide.
        var board = frame.Pieces[view.FirstPiece + view.QuadPieceCount];
        // Pieces lie as quads, billboards, then ribbon segments, hence the index sums. The camera
        // looks along +Z and the billboard stands at z 1, so its corners all have z 1.
        Assert.All((Vector3[])[board.A, board.B, board.C, board.D], c => Assert.Equal(1f, c.Z, 5));
        Assert.Equal(1f, Vector3.Distance(board.A, board.B), 5);

        // A ribbon segment is as wide as the line across the line of sight.
        var segment = frame.Pieces[view.FirstPiece + view.QuadPieceCount + view.BillboardPieceCount];
        // A and D are the two sides of the ribbon at one end of the segment, so their distance is
        // the line's width.
        Assert.Equal(0.2f, Vector3.Distance(segment.A, segment.D), 5);

        // A camera that does not draw the pieces' layer gets none of them.
        camera.CullingMask = ~1;
        // The mask counts only in a newly built frame. ~1 clears bit 0, the LayerBit that each of
        // the pieces carries.
        host.Step();
        Assert.Equal(0, renderer.LastFrame.Pieces.Count + renderer.LastFrame.Points.Count);
    }

    [Fact]
    public void TheDrawListAndItsBatchesAllocateNothingOnceWarm()
    {
        var (host, renderer) = CreateHost();
        using var _h = host;
        AddCamera();
        // A second view makes the batcher go through the meshes twice in a frame, so buffers
        // shared between views are exercised too.
        var overlay = new SceneObject("second camera").AddComponent<Camera>();
        overlay.Depth = 1;
        overlay.ClearsScreen = false;
        new SceneObject("sun").AddComponent<Light>();
        var floor = new SceneObject("floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(100f, 0.1f, 100f);
        new SceneObject("pieces").AddComponent<Pieces>();
        var movers = new List<Transform>();
        // The meshes form 20 rows of 30, with x from -15 to 14 and z from 3 to 22. i % 4 cycles
        // through the kinds, every seventh is see-through, and every tenth casts a blob shadow.
        for (var i = 0; i < 600; i++)
        {
            var mesh = AddMesh((PrimitiveMesh)(i % 4), new Vector3((i % 30) - 15f, 1f, 3f + (i / 30)), i % 7 == 0 ? Color.Red.WithAlpha(0.5f) : Color.Gray);
            if (i % 10 == 0)
            {
                mesh.SceneObject.AddComponent<BlobShadow>();
            }

            movers.Add(mesh.Transform);
        }

        // Lets the lists and caches reach their full size first, since growing them does allocate.
        host.Step(5);
        ThreadAllocations.AssertNone(
            () =>
            {
                for (var frame = 0; frame < 60; frame++)
                {
                    // Moving each mesh forces fresh matrices and sorting in each frame. Walking a
                    // List with foreach uses a struct enumerator, so the loop itself adds no
                    // allocation.
                    foreach (var mover in movers)
                    {
                        mover.Position += new Vector3(0f, 0f, 0.01f);
                    }

                    host.Step();
                }
            },
            "Drawing 60 frames of moving meshes");
        Assert.True(renderer.LastFrame.Batches.Count > 4);
        // 600 meshes with a shadow on every tenth make 60 quads; the one taken off is the decal
        // from Pieces.
        Assert.Equal(60, renderer.LastFrame.Quads.Count - 1);
    }

    [Fact]
    public void MergedVerticesAreEveryInstanceInWorldSpace_WithNormalsRightUnderUnevenScale()
    {
        var frame = new RenderFrame();
        ref var draw = ref frame.Meshes.Add();
        draw.Mesh = PrimitiveMesh.Cube;
        // With row vectors the leftmost matrix applies first: scale, then turn, then move. The
        // factor 4 on X alone is what makes normals go wrong if they are sent through the plain
        // world matrix.
        draw.World = Matrix4x4.CreateScale(4f, 1f, 1f) * Matrix4x4.CreateRotationY(0.5f) * Matrix4x4.CreateTranslation(3f, 0f, 9f);
        draw.Color = new Color(1f, 0.5f, 0f, 1f);
        draw.Emission = Color.Blue;
        draw.LayerBit = 1;
        ref var mirrored = ref frame.Meshes.Add();
        mirrored = draw;
        // The entry was copied whole from the first, so only the world matrix differs. A scale of
        // -1 on X turns the shape inside out as far as winding is concerned.
        mirrored.World = Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(-3f, 0f, 9f);
        ref var view = ref frame.Views.Add();
        view.View = ViewMath.ViewMatrix(Vector3.Zero, Quaternion.Identity);
        view.Rotation = Quaternion.Identity;
        (view.FieldOfView, view.NearClip, view.FarClip, view.CullingMask) = (60f, 0.1f, 100f, ~0);
        (frame.Width, frame.Height) = (1280, 720);
        // Has to come before the merge, which works from the batches and their instances. Both
        // cubes are opaque and of one level, so they share batch 0.
        RenderBatcher.Batch(frame);

        var stream = new DrawList<MergedVertex>();
        MeshMerger.Merge(frame, stream);
        var cube = PrimitiveGeometry.Cached(PrimitiveMesh.Cube, 0);
        // The stream holds a full set of cube vertices for each instance; none are shared between
        // copies.
        Assert.Equal(2 * cube.Positions.Length, stream.Count);
        for (var copy = 0; copy < 2; copy++)
        {
            var world = frame.Meshes[copy].World;
            Assert.True(Matrix4x4.Invert(world, out var inverse));
            for (var v = 0; v < cube.Positions.Length; v++)
            {
                // Within the batch the copies follow each other in the order of frame.Meshes, each
                // in the cube's own vertex order. For the second copy, vertex 0 is at FirstVertex
                // plus one cube's vertex count.
                var vertex = stream[frame.Batches[0].FirstVertex + (copy * cube.Positions.Length) + v];
                Assert.True(Vector3.Distance(Vector3.Transform(cube.Positions[v], world), vertex.Position) < 1e-4f);

                // Normals go through the inverse transpose, and still point out of the (possibly mirrored) shape.
                var expected = Vector3.Normalize(Vector3.TransformNormal(cube.Normals[v], Matrix4x4.Transpose(inverse)));
                // Both vectors have length 1 here, so the dot product is the cosine of the angle
                // between them. The merged normal is normalised first, so its length is not
                // tested.
                Assert.True(Vector3.Dot(expected, Vector3.Normalize(vertex.Normal)) > 0.9999f, $"copy {copy} vertex {v}");
                // The cube is centred on its origin, so a vertex minus the translation points away
                // from the middle. This catches a normal flipped by the mirror.
                Assert.True(Vector3.Dot(Vector3.Normalize(vertex.Normal), vertex.Position - world.Translation) > 0f);
                Assert.Equal(Piece.Pack(new Color(1f, 0.5f, 0f, 1f)), vertex.Rgba);
                // Emission is laid out as red, green, blue, so blue is (0, 0, 1).
                Assert.Equal(Vector3.UnitZ, vertex.Emission);
            }
        }
    }
}
