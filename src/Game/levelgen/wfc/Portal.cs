using System.Numerics;
using Engine.Physics;

namespace Quillfrost.Levelgen;

/// <summary>
/// An opening between two cells, through which a camera can see from one side into the other: a thin box on the
/// face between them, kept on the cell with the larger coordinate (its left, down or back face), with the room on
/// each side, or none for the outside. It knows which side the camera stands on and the planes of the view through
/// it. Main thread.
/// </summary>
public sealed class Portal
{
    /// <summary>Planes of <see cref="GetFrustumPlanes(Vector3, Span{Plane})"/>: one per side of the opening, and the opening's own.</summary>
    public const int PlaneCount = 5;

    private readonly Vector3 normal;

    /// <summary>The portal on the <paramref name="direction"/> face (0-2) of the cell, with the rooms the culling data has on each side.</summary>
    public Portal(Vector3Int position, int direction, CullingData cullingData)
    {
        ArgumentNullException.ThrowIfNull(cullingData);
        if (direction is < 0 or > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(direction), direction, "Portal.Direction must be 0, 1 or 2.");
        }

        Position1 = position;
        Direction = direction;
        Position2 = position + Orientations.Direction[direction];
        normal = Orientations.Direction[direction].ToVector3();
        var across = Vector3.Abs(normal);
        Bounds = new Bounds(cullingData.GetWorldspacePosition(position) + normal, 2f * (Vector3.One - (0.8f * across)));
        Room1 = cullingData.GetRoom(Position1);
        Room2 = cullingData.GetRoom(Position2);
    }

    /// <summary>The cell on whose face the portal is kept.</summary>
    public Vector3Int Position1 { get; }

    /// <summary>The cell on the other side.</summary>
    public Vector3Int Position2 { get; }

    /// <summary><see cref="Orientations.LEFT"/>, <see cref="Orientations.DOWN"/> or <see cref="Orientations.BACK"/>: the face of <see cref="Position1"/>.</summary>
    public int Direction { get; }

    /// <summary>The opening's box: the middle of the shared face, 0.4 across it and 2 along it.</summary>
    public Bounds Bounds { get; }

    /// <summary>The room of <see cref="Position1"/>, or none.</summary>
    public Room? Room1 { get; set; }

    /// <summary>The room of <see cref="Position2"/>, or none.</summary>
    public Room? Room2 { get; set; }

    /// <summary>Whether the portal lies between two rooms.</summary>
    public bool IsInside => Room1 is not null && Room2 is not null;

    /// <summary>A room of the portal: <see cref="Room1"/>, else <see cref="Room2"/>.</summary>
    public Room? Room => Room1 ?? Room2;

    /// <summary>Puts <paramref name="newRoom"/> wherever <paramref name="oldRoom"/> was.</summary>
    public void ReplaceRoom(Room oldRoom, Room newRoom)
    {
        if (Room1 == oldRoom)
        {
            Room1 = newRoom;
        }

        if (Room2 == oldRoom)
        {
            Room2 = newRoom;
        }
    }

    /// <summary>The room on the other side from <paramref name="room"/>.</summary>
    public Room? Follow(Room? room) => room == Room1 ? Room2 : Room1;

    /// <summary>The room on the far side of the portal from the camera.</summary>
    public Room? Follow(Vector3 camera) => Vector3.Dot(normal, Bounds.Center - camera) > 0f ? Room2 : Room1;

    /// <summary>Whether the camera stands on the side away from the portal's room (seen from outside).</summary>
    public bool FacesCamera(Vector3 camera)
    {
        var n = Room1 is not null ? normal : -normal;
        return Vector3.Dot(n, Bounds.Center - camera) < 0f;
    }

    /// <summary>Whether the camera stands on <paramref name="room"/>'s side of the portal.</summary>
    public bool FacesCamera(Room? room, Vector3 camera)
    {
        var n = room == Room1 ? -normal : normal;
        return Vector3.Dot(n, Bounds.Center - camera) < 0f;
    }

    /// <summary>The four corners of the 2 by 2 face square around the centre, in order round it.</summary>
    public Vector3[] getCorners()
    {
        var corners = new Vector3[4];
        Corners(corners);
        return corners;
    }

    /// <summary>
    /// Writes the five planes that bound what the camera sees through the opening, normals pointing into it: one
    /// through the camera and each side of the square, and the opening's own plane, facing away from the camera.
    /// </summary>
    public void GetFrustumPlanes(Vector3 camera, Span<Plane> planes)
    {
        if (planes.Length < PlaneCount)
        {
            throw new ArgumentException($"Room for {PlaneCount} planes is needed.", nameof(planes));
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        Corners(corners);
        var centre = Bounds.Center;
        for (var i = 0; i < 4; i++)
        {
            var c = corners[i];
            var next = corners[(i + 1) % 4];
            var a = Vector3.Cross(Unit(c - camera), Unit(c - next));
            if (Vector3.Dot(a, Unit(centre - c)) < 0f)
            {
                a = -a;
            }

            planes[i] = new Plane(a, -Vector3.Dot(a, camera + (0.01f * a)));
        }

        var n = Vector3.Dot(normal, Unit(centre - camera)) < 0f ? -normal : normal;
        planes[4] = new Plane(n, -Vector3.Dot(n, centre));
    }

    /// <summary>The planes of <see cref="GetFrustumPlanes(Vector3, Span{Plane})"/> in a new array.</summary>
    public Plane[] GetFrustumPlanes(Vector3 camera)
    {
        var planes = new Plane[PlaneCount];
        GetFrustumPlanes(camera, planes);
        return planes;
    }

    public override string ToString() => "Portal " + Position1 + " " + Orientations.Names[Direction];

    private void Corners(Span<Vector3> corners)
    {
        ReadOnlySpan<Vector3> offsets = Direction switch
        {
            0 => [new(0f, 1f, 1f), new(0f, 1f, -1f), new(0f, -1f, -1f), new(0f, -1f, 1f)],
            1 => [new(1f, 0f, 1f), new(1f, 0f, -1f), new(-1f, 0f, -1f), new(-1f, 0f, 1f)],
            2 => [new(1f, 1f, 0f), new(1f, -1f, 0f), new(-1f, -1f, 0f), new(-1f, 1f, 0f)],
            _ => throw new InvalidOperationException("Portal.Direction must be 0, 1 or 2."),
        };
        for (var i = 0; i < 4; i++)
        {
            corners[i] = Bounds.Center + offsets[i];
        }
    }

    private static Vector3 Unit(Vector3 v)
    {
        var length = v.Length();
        return length > 1e-12f ? v / length : Vector3.Zero;
    }
}
