using System.Numerics;
using Engine.Rendering.Overlay;

namespace Engine.Rendering;

/// <summary>
/// One frame's list of what to draw, taken from the <see cref="RenderWorld"/> by <see cref="RenderFrameBuilder"/>:
/// the cameras in drawing order, the lights, every mesh with its world matrix, the labels, the overlay widgets
/// in drawing order, the billboards, quads and lines of the geometry sources and the blob shadows; then, per view,
/// what <see cref="RenderBatcher"/> made of them: instance batches by mesh, level of detail and material kind, and
/// the pieces (quads, billboards, ribbon segments) as corner quads. Backends draw from it; its lists are reused
/// from frame to frame, so a steady frame allocates nothing. Main thread.
/// </summary>
internal sealed class RenderFrame
{
    public int Width { get; set; }

    public int Height { get; set; }

    public Color Ambient { get; set; }

    /// <summary>The quality level the frame is drawn at.</summary>
    public QualityLevel Quality { get; set; }

    /// <summary>Whether distance fog is drawn, and from where to where (metres from the eye).</summary>
    public bool FogEnabled { get; set; }

    public float FogStart { get; set; }

    public float FogEnd { get; set; }

    public DrawList<ViewDraw> Views { get; } = new(4);

    public DrawList<LightDraw> Lights { get; } = new(Light.MaximumLights);

    public DrawList<MeshDraw> Meshes { get; } = new(256);

    public DrawList<LabelDraw> Labels { get; } = new(16);

    public DrawList<WidgetDraw> Widgets { get; } = new(32);

    /// <summary>Camera-facing squares of the geometry sources (particles).</summary>
    public DrawList<BillboardDraw> Billboards { get; } = new(256);

    /// <summary>Flat world quads of the geometry sources (decals, blob shadows).</summary>
    public DrawList<QuadDraw> Quads { get; } = new(64);

    /// <summary>Ribbons of the geometry sources; their points are in <see cref="LinePoints"/>.</summary>
    public DrawList<LineDraw> Lines { get; } = new(16);

    public DrawList<Vector3> LinePoints { get; } = new(64);

    /// <summary>Every view's instance batches, the view's opaque ones first, then its see-through ones farthest first.</summary>
    public DrawList<MeshBatch> Batches { get; } = new(32);

    /// <summary>The per-instance data of all batches, each batch's instances together.</summary>
    public DrawList<MeshInstance> Instances { get; } = new(256);

    /// <summary>Every view's pieces: its quads, then its large billboards, then its ribbon segments.</summary>
    public DrawList<Piece> Pieces { get; } = new(256);

    /// <summary>Every view's small billboards, drawn as point sprites.</summary>
    public DrawList<PointPiece> Points { get; } = new(256);

    /// <summary>
    /// Whether small billboards become point sprites (the window's driver can draw them); otherwise every billboard
    /// is a piece. Set by the backend; kept from frame to frame.
    /// </summary>
    public bool PointSprites { get; set; } = true;

    /// <summary>Mesh instances the batches draw, over every view.</summary>
    public int InstanceCount()
    {
        var count = 0;
        for (var i = 0; i < Batches.Count; i++)
        {
            count += Batches[i].InstanceCount;
        }

        return count;
    }

    /// <summary>Triangles the batches and pieces draw, over every view (a point sprite counts as two).</summary>
    public long TriangleCount()
    {
        long count = (Pieces.Count + Points.Count) * 2L;
        for (var i = 0; i < Batches.Count; i++)
        {
            ref var batch = ref Batches[i];
            count += (long)batch.InstanceCount * PrimitiveGeometry.TriangleCount(batch.Mesh, batch.Lod);
        }

        return count;
    }

    /// <summary>
    /// Draw calls of the batched path: per view its sky (when it clears the screen), one per batch and one per
    /// kind of piece it has.
    /// </summary>
    public int DrawCallCount()
    {
        var count = 0;
        for (var v = 0; v < Views.Count; v++)
        {
            ref var view = ref Views[v];
            count += (view.ClearsScreen ? 1 : 0) + view.OpaqueBatchCount + view.SeeThroughBatchCount
                + (view.QuadPieceCount > 0 ? 1 : 0) + (view.BillboardPieceCount > 0 ? 1 : 0) + (view.LinePieceCount > 0 ? 1 : 0)
                + (view.PointCount > 0 ? 1 : 0);
        }

        return count;
    }

    public void Clear()
    {
        Views.Clear();
        Lights.Clear();
        Meshes.Clear();
        Labels.Clear();
        Widgets.Clear();
        Billboards.Clear();
        Quads.Clear();
        Lines.Clear();
        LinePoints.Clear();
        Batches.Clear();
        Instances.Clear();
        Pieces.Clear();
        Points.Clear();
    }
}

/// <summary>
/// One camera's view: its pose, projection and clearing, its sky (zenith and horizon colours; the horizon colour is
/// also the fog's), and the ranges of <see cref="RenderFrame.Batches"/>, <see cref="RenderFrame.Pieces"/> and
/// <see cref="RenderFrame.Points"/> that
/// <see cref="RenderBatcher"/> made for it.
/// </summary>
internal struct ViewDraw
{
    public Vector3 Position;
    public Quaternion Rotation;
    public Matrix4x4 View;
    public float FieldOfView;
    public float NearClip;
    public float FarClip;
    public Color ClearColor;
    public bool ClearsScreen;
    public int CullingMask;
    public Color SkyZenith;
    public Color SkyHorizon;

    /// <summary>Where the view draws, in pixels of the screen (from its top-left corner), and so its size and shape.</summary>
    public PixelRect Viewport;

    /// <summary>Whether the view is drawn off the screen and copied over <see cref="Destination"/>; otherwise straight onto the screen.</summary>
    public bool Offscreen;

    /// <summary>Where an off-screen view's picture is copied to, in pixels of the screen.</summary>
    public PixelRect Destination;

    /// <summary>How an off-screen view's picture is sampled when it is copied.</summary>
    public TextureFilter Filter;

    public int FirstBatch;
    public int OpaqueBatchCount;
    public int SeeThroughBatchCount;

    public int FirstPiece;
    public int QuadPieceCount;
    public int BillboardPieceCount;
    public int LinePieceCount;

    public int FirstPoint;
    public int PointCount;
}

/// <summary>A light as the shader takes it: colour already multiplied by intensity.</summary>
internal struct LightDraw
{
    public LightType Type;
    public Vector3 Position;
    public Vector3 Direction;
    public Vector3 Color;
    public float Range;
}

/// <summary>One mesh to draw: which, where (row-vector world matrix), how coloured, on which layer bit.</summary>
internal struct MeshDraw
{
    public PrimitiveMesh Mesh;
    public Matrix4x4 World;
    public Color Color;
    public Color Emission;
    public int LayerBit;
}

/// <summary>A world-anchored text line.</summary>
internal struct LabelDraw
{
    public Vector3 Anchor;
    public string Text;
    public Color Color;
    public int FontSize;
    public int LayerBit;
}

internal enum WidgetKind
{
    Text = 0,
    Panel = 1,
    ProgressBar = 2,
    Image = 3,
}

/// <summary>An overlay widget: where it is placed and what it shows.</summary>
internal struct WidgetDraw
{
    public WidgetKind Kind;
    public OverlayAnchor Anchor;
    public OverlayRect Container;
    public Vector2 Position;
    public Vector2 Size;
    public Color Color;
    public Color SecondColor;
    public float Value;
    public string? Text;

    /// <summary>A text widget's characters when it keeps them in a buffer of its own (no string made); see <see cref="TextSpan"/>.</summary>
    public char[]? Chars;
    public int CharCount;

    /// <summary>An image's part drawn, fractions of the texture from its top-left corner.</summary>
    public OverlayRect Source;

    /// <summary>An image's fill grows from the bottom (else from the left).</summary>
    public bool FillVertical;
    public int FontSize;
    public int Order;
    public int Sequence;

    /// <summary>A text widget's characters, from its buffer or its string.</summary>
    public readonly ReadOnlySpan<char> TextSpan => Chars is not null ? Chars.AsSpan(0, CharCount) : Text.AsSpan();
}
