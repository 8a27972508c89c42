using System.Numerics;
using Engine.Rendering;

namespace Quillfrost.Levelgen;

/// <summary>
/// The fingerprint of one face of a block, for guessing connectors while the module table is authored: the mesh's
/// edges that lie in the face's plane, in the face's own 2-D frame, as they are, mirrored, and after each quarter
/// turn of the block. An edge is (x1, y1, x2, y2), the end with the larger x + y first. Built on demand, never
/// stored. Main thread (it reads the mesh).
/// </summary>
public sealed class Fingerprint
{
    private const float PlaneTolerance = 0.99f;
    private const float MatchDistance = 0.001f;
    private const float MatchShare = 0.8f;

    /// <summary>
    /// The fingerprint of the face that <paramref name="faceRotation"/> (entry d of <see cref="Orientations.Rotations"/>)
    /// turns forward onto; <paramref name="top"/> for the top face, whose frame is mirrored in y so that it compares
    /// directly with the bottom face of the block above.
    /// </summary>
    public Fingerprint(EditableMesh mesh, Quaternion faceRotation, bool top)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Rotated = new Vector4[4][];
        for (var i = 0; i < 4; i++)
        {
            Rotated[i] = create(mesh, faceRotation, i, flipX: false, top);
        }

        Base = Rotated[0];
        Flipped = create(mesh, faceRotation, 0, flipX: true, top: false);
        Symmetric = Compare(Base, Flipped);
        Invariant = Compare(Rotated[0], Rotated[1]);
    }

    /// <summary>The face's edges, unturned.</summary>
    public Vector4[] Base { get; }

    /// <summary>The face's edges mirrored in the frame's x axis.</summary>
    public Vector4[] Flipped { get; }

    /// <summary>The edges after 0, 1, 2 and 3 quarter turns of the mesh about the vertical axis; entry 0 is <see cref="Base"/>.</summary>
    public Vector4[][] Rotated { get; }

    /// <summary>The face matches its mirror image.</summary>
    public bool Symmetric { get; }

    /// <summary>The face matches itself turned a quarter.</summary>
    public bool Invariant { get; }

    /// <summary>
    /// One edge list: every vertex turned <paramref name="turn"/> quarter turns about the vertical axis (each taking
    /// forward to right), then by the inverse of <paramref name="rotation"/>, so that the face looks along +Z and its
    /// plane lies at z = 1 for a block of 2 units; then each edge of each triangle whose two ends lie in that plane,
    /// as (x, y) points (x negated with <paramref name="flipX"/>, y with <paramref name="top"/>), the larger x + y
    /// first (equal sums keep the edge's order).
    /// </summary>
    public static Vector4[] create(EditableMesh mesh, Quaternion rotation, int turn, bool flipX, bool top)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var toFace = Quaternion.Inverse(rotation) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * (MathF.PI / 2f));
        var vertices = mesh.vertices;
        for (var i = 0; i < vertices.Length; i++)
        {
            vertices[i] = Vector3.Transform(vertices[i], toFace);
        }

        var edges = new List<Vector4>();
        for (var s = 0; s < mesh.subMeshCount; s++)
        {
            var indices = mesh.GetTriangles(s);
            for (var k = 0; k < indices.Length - 2; k += 3)
            {
                for (var e = 0; e < 3; e++)
                {
                    var a = vertices[indices[k + e]];
                    var b = vertices[indices[k + ((e + 1) % 3)]];
                    if (a.Z <= PlaneTolerance || b.Z <= PlaneTolerance)
                    {
                        continue;
                    }

                    var p = new Vector2(flipX ? -a.X : a.X, top ? -a.Y : a.Y);
                    var q = new Vector2(flipX ? -b.X : b.X, top ? -b.Y : b.Y);
                    if (q.X + q.Y > p.X + p.Y)
                    {
                        (p, q) = (q, p);
                    }

                    edges.Add(new Vector4(p.X, p.Y, q.X, q.Y));
                }
            }
        }

        return [.. edges];
    }

    /// <summary>
    /// Whether two edge lists match: more than 80 % of each list's edges (all of up to 5, 9 of 10) lie within 0.001
    /// of an edge of the other. An empty list matches only another empty list.
    /// </summary>
    public static bool Compare(Vector4[] a, Vector4[] b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return Enough(Found(a, b), a.Length) && Enough(Found(b, a), b.Length);

        static bool Enough(int found, int length) => length == 0 || found >= (int)MathF.Floor(MatchShare * length) + 1;
    }

    /// <summary>How many entries of <paramref name="a"/> have an entry of <paramref name="b"/> near them.</summary>
    private static int Found(Vector4[] a, Vector4[] b)
    {
        var found = 0;
        foreach (var edge in a)
        {
            foreach (var other in b)
            {
                if (Vector4.Distance(edge, other) < MatchDistance)
                {
                    found++;
                    break;
                }
            }
        }

        return found;
    }
}
