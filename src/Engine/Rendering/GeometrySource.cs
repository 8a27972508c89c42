using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A component that draws many small pieces each frame (particles, decal quads, line ribbons, blob shadows): while
/// enabled it sits in <see cref="RenderWorld.GeometrySources"/>, and the frame builder asks it to append what it
/// shows to the frame's shared lists, which a backend draws in one batch per kind instead of one call per piece.
/// Appending must not allocate once the lists have grown. Main thread, render step.
/// </summary>
internal interface IGeometrySource : ISlotted
{
    /// <summary>Appends this frame's billboards, quads and lines to <paramref name="frame"/>.</summary>
    void AppendGeometry(RenderFrame frame);
}

/// <summary>
/// A camera-facing square (a particle): centre, edge length, turn about the view axis, colour. It is drawn as a
/// round spot that fades towards its edge.
/// </summary>
internal struct BillboardDraw
{
    public Vector3 Position;
    public float Size;

    /// <summary>Radians about the direction from the camera, counter-clockwise as seen.</summary>
    public float Rotation;
    public Color Color;
    public int LayerBit;
}

/// <summary>
/// A flat four-cornered piece in the world (a decal, a blob shadow): corners in order around its edge. With a
/// <see cref="Softness"/> above 0 it is drawn as the round spot inside its corners, whose edge fades over that
/// fraction of its radius (1: from the middle out).
/// </summary>
internal struct QuadDraw
{
    public Vector3 A;
    public Vector3 B;
    public Vector3 C;
    public Vector3 D;
    public Color Color;
    public int LayerBit;
    public float Softness;
}

/// <summary>
/// A camera-facing ribbon through <see cref="PointCount"/> points of <see cref="RenderFrame.LinePoints"/> from
/// <see cref="FirstPoint"/>, <see cref="Width"/> world units wide.
/// </summary>
internal struct LineDraw
{
    public int FirstPoint;
    public int PointCount;
    public float Width;
    public Color Color;
    public int LayerBit;
}

/// <summary>
/// A component that draws whole meshes that no <see cref="MeshRenderer"/> holds (the instances of an instancing
/// manager, the parts of a combined mesh): while enabled it sits in <see cref="RenderWorld.MeshSources"/>, and the
/// frame builder asks it, right after the mesh renderers, to append its <see cref="MeshDraw"/> entries to the
/// frame's mesh list. Appending must not allocate once the list has grown. Main thread, render step.
/// </summary>
internal interface IMeshSource : ISlotted
{
    /// <summary>Appends this frame's meshes to <paramref name="frame"/>.</summary>
    void AppendMeshes(RenderFrame frame);
}
