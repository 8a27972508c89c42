using System.Numerics;

namespace Engine;

/// <summary>
/// One frame's list of what to draw, taken from the <see cref="RenderWorld"/> by <see cref="RenderFrameBuilder"/>:
/// the cameras in drawing order, the lights, every mesh with its world matrix, the labels, the overlay widgets
/// in drawing order, and the billboards, quads and lines of the geometry sources. Backends draw from it; its lists are reused from frame to frame. Main thread.
/// </summary>
internal sealed class RenderFrame
{
    public int Width { get; set; }

    public int Height { get; set; }

    public Color Ambient { get; set; }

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
    }
}

/// <summary>One camera's view: its pose, projection and clearing.</summary>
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
    public int FontSize;
    public int Order;
    public int Sequence;
}
