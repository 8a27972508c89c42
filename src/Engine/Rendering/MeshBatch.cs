using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>How a batch's instances are shaded and blended.</summary>
internal enum MaterialKind
{
    /// <summary>Lit, solid: written to the depth buffer, drawn first in any order.</summary>
    Opaque = 0,

    /// <summary>Lit, blended by alpha: drawn after the solid meshes, farthest first.</summary>
    SeeThrough = 1,
}

/// <summary>
/// One draw: <see cref="InstanceCount"/> instances of a mesh at a level of detail from
/// <see cref="FirstInstance"/> of <see cref="RenderFrame.Instances"/>; once merged (<see cref="MeshMerger"/>),
/// their vertices from <see cref="FirstVertex"/> of the merged stream.
/// </summary>
internal struct MeshBatch
{
    public PrimitiveMesh Mesh;
    public int Lod;
    public MaterialKind Material;
    public int FirstInstance;
    public int InstanceCount;
    public int FirstVertex;
}

/// <summary>
/// The per-instance data of a mesh as the instanced shader takes it (80 bytes): the world transform as three rows
/// that turn a local point (x, y, z, 1) into world x, y and z, the surface colour with its alpha, and the emission.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct MeshInstance
{
    public Vector4 Row0;
    public Vector4 Row1;
    public Vector4 Row2;
    public Vector4 Color;
    public Vector4 Emission;

    public const int Stride = 80;

    /// <summary>The rows of a row-vector world matrix (System.Numerics' form).</summary>
    public void SetWorld(in Matrix4x4 m)
    {
        Row0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        Row1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        Row2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
    }

    /// <summary>Where the instance puts a local point.</summary>
    public readonly Vector3 Transform(Vector3 p)
    {
        var v = new Vector4(p, 1f);
        return new Vector3(Vector4.Dot(Row0, v), Vector4.Dot(Row1, v), Vector4.Dot(Row2, v));
    }
}

/// <summary>
/// One flat piece of a view (a quad, a billboard turned to the view, a ribbon segment): four world corners in order
/// round its edge, a colour (bytes red, green, blue, alpha) and its softness: 0 a plain four-cornered piece; above
/// 0 a round spot whose edge fades over that fraction of its radius (1: from the centre out, as a blob shadow or a
/// particle).
/// </summary>
internal struct Piece
{
    public Vector3 A;
    public Vector3 B;
    public Vector3 C;
    public Vector3 D;
    public uint Rgba;
    public float Softness;

    /// <summary>How soft a billboard's round spot is: it fades over the outer 60 % of its radius.</summary>
    public const float BillboardSoftness = 0.6f;

    /// <summary>A billboard turned to face a view whose right and up directions are given.</summary>
    public static Piece Billboard(in BillboardDraw board, Vector3 right, Vector3 up)
    {
        var half = board.Size * 0.5f;
        var (sin, cos) = MathF.SinCos(board.Rotation);
        var x = ((right * cos) + (up * sin)) * half;
        var y = ((up * cos) - (right * sin)) * half;
        return new Piece
        {
            A = board.Position - x - y,
            B = board.Position + x - y,
            C = board.Position + x + y,
            D = board.Position - x + y,
            Rgba = Pack(board.Color),
            Softness = BillboardSoftness,
        };
    }

    /// <summary>
    /// A ribbon's segment from a to b facing the eye, its width running across both the segment and the line of
    /// sight; none when the segment has no length or points at the eye.
    /// </summary>
    public static bool TrySegment(Vector3 a, Vector3 b, Vector3 eye, float halfWidth, uint rgba, out Piece piece)
    {
        var side = Vector3.Cross(b - a, eye - a);
        var length = side.Length();
        if (length < 1e-6f)
        {
            piece = default;
            return false;
        }

        side *= halfWidth / length;
        piece = new Piece { A = a - side, B = b - side, C = b + side, D = a + side, Rgba = rgba };
        return true;
    }

    /// <summary>A colour packed as the shaders read colour bytes: red in the lowest byte.</summary>
    public static uint Pack(Color c) =>
        Color.ToByte(c.R) | ((uint)Color.ToByte(c.G) << 8) | ((uint)Color.ToByte(c.B) << 16) | ((uint)Color.ToByte(c.A) << 24);
}

/// <summary>
/// A corner of a piece as the piece shader takes it (28 bytes): world position, where it lies on the spot (−1 to
/// 1 both ways), colour bytes and softness.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct PieceVertex
{
    public Vector3 Position;
    public Vector2 Spot;
    public uint Rgba;
    public float Softness;

    public const int Stride = 28;

    /// <summary>Writes a piece's four corners.</summary>
    public static void Write(in Piece piece, Span<PieceVertex> corners)
    {
        corners[0] = new PieceVertex { Position = piece.A, Spot = new Vector2(-1f, -1f), Rgba = piece.Rgba, Softness = piece.Softness };
        corners[1] = new PieceVertex { Position = piece.B, Spot = new Vector2(1f, -1f), Rgba = piece.Rgba, Softness = piece.Softness };
        corners[2] = new PieceVertex { Position = piece.C, Spot = new Vector2(1f, 1f), Rgba = piece.Rgba, Softness = piece.Softness };
        corners[3] = new PieceVertex { Position = piece.D, Spot = new Vector2(-1f, 1f), Rgba = piece.Rgba, Softness = piece.Softness };
    }
}

/// <summary>
/// A small particle drawn as a point sprite (20 bytes, as the point shader takes it): centre, edge length in world
/// units, colour bytes. Those that would cover more than <see cref="RenderBatcher.LargestPointPixels"/> pixels are
/// drawn as pieces instead, where no size limit applies.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct PointPiece
{
    public Vector3 Position;
    public float Size;
    public uint Rgba;

    public const int Stride = 20;
}
