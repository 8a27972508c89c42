using System.Numerics;
using Engine.Assets;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;

namespace Quillfrost.Levelgen;

/// <summary>
/// Sorts the infinite world's built blocks for the cullers (<see cref="RangeCulling"/>, <see cref="OcclusionCulling"/>):
/// exterior blocks by culling chunk (a cube of <see cref="ChunkSize"/> cells), interior blocks into rooms (connected
/// interior cells whose shared faces are open; connector 1 marks a closed face, which never joins rooms nor carries
/// a portal), and the openings between a room and the outside or another room into portals. It keeps them
/// consistent as the map host adds, removes and re-adds blocks: removing a room's cell dissolves the room, whose
/// other cells are added again at the end of the build step. On the map host, next to <see cref="MapBehaviour"/>.
/// Main thread, inside the host's build step (its neighbour lookups may make slots, so the map lock is held).
/// </summary>
[ContentType]
public sealed class CullingData : Component
{
    private readonly Dictionary<Vector3Int, Portal?[]> portalsByPosition = [];
    private readonly HashSet<Vector3Int> outdatedSlots = [];
    private readonly List<MeshRenderer> found = [];

    /// <summary>Culling chunk edge in cells.</summary>
    public int ChunkSize = 3;

    /// <summary>No operation reads it: kept with the scene's authoring data.</summary>
    public bool DrawGizmo;

    /// <summary>The map host of the same object.</summary>
    [ContentIgnore]
    public MapBehaviour? MapBehaviour { get; private set; }

    /// <summary>The room of every interior cell that has one.</summary>
    [ContentIgnore]
    public Dictionary<Vector3Int, Room> RoomsByPosition { get; } = [];

    /// <summary>Every culling chunk made so far, by address.</summary>
    [ContentIgnore]
    public Dictionary<Vector3Int, Chunk> Chunks { get; } = [];

    /// <summary>The chunks the range culler keeps active.</summary>
    [ContentIgnore]
    public List<Chunk> ChunksInRange { get; set; } = [];

    /// <summary>Cells whose room was dissolved, to be added again.</summary>
    [ContentIgnore]
    public IReadOnlyCollection<Vector3Int> OutdatedSlots => outdatedSlots;

    /// <summary>Takes the map host of the same object and starts empty; the host calls it when it makes its map.</summary>
    public void Initialize()
    {
        MapBehaviour = GetComponent<MapBehaviour>();
        RoomsByPosition.Clear();
        portalsByPosition.Clear();
        outdatedSlots.Clear();
        Chunks.Clear();
        ChunksInRange = [];
    }

    /// <summary>The culling chunk of a cell: each component divided by <see cref="ChunkSize"/>, rounded down.</summary>
    public Vector3Int GetChunkAddress(Vector3Int position) =>
        new(FloorDiv(position.X, ChunkSize), FloorDiv(position.Y, ChunkSize), FloorDiv(position.Z, ChunkSize));

    /// <summary>The world centre of a culling chunk.</summary>
    public Vector3 GetChunkCenter(Vector3Int address) =>
        GetWorldspacePosition(address * ChunkSize) + (Vector3.One * ((ChunkSize - 1) * AbstractMap.BLOCK_SIZE / 2f));

    /// <summary>The world centre of a cell, as the map host places it.</summary>
    public Vector3 GetWorldspacePosition(Vector3Int position) =>
        MapBehaviour is { } host ? host.GetWorldspacePosition(position) : MapBehaviour.GetWorldspacePosition(Vector3.Zero, position);

    /// <summary>The room of a cell, or none.</summary>
    public Room? GetRoom(Vector3Int position) => RoomsByPosition.GetValueOrDefault(position);

    /// <summary>
    /// Sorts a slot that got its object: an exterior block joins its chunk (and the rooms its portal faces list the
    /// portal); an interior block joins the room of an open neighbour, merging rooms it connects, or founds one,
    /// and gets a portal for each opening towards the outside or through an occlusion portal.
    /// </summary>
    public void AddSlot(Slot slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        if (slot.Module is not { } module)
        {
            return;
        }

        var chunk = getChunkFromPosition(slot.Position);
        if (!module.Prototype.IsInterior)
        {
            for (var d = 0; d < 6; d++)
            {
                if (module.GetFace(d).IsOcclusionPortal && getPortal(slot.Position, d) is { Room: { } room } portal && !room.Portals.Contains(portal))
                {
                    room.Portals.Add(portal);
                }
            }

            chunk.AddBlock(slot);
            return;
        }

        Room? joined = null;
        for (var d = 0; d < 6; d++)
        {
            var face = module.GetFace(d);
            if (face.Connector == ModuleTableBuilder.ClosedConnector || face.IsOcclusionPortal)
            {
                continue;
            }

            if (slot.GetNeighbor(d) is { Module: { } other } neighbour && RoomsByPosition.TryGetValue(neighbour.Position, out var theirs)
                && !other.GetFace(Orientations.Opposite(d)).IsOcclusionPortal)
            {
                joined = joined is null ? theirs : joined == theirs ? joined : mergeRooms(theirs, joined);
            }
        }

        if (joined is null)
        {
            joined = new Room();
            chunk.Rooms.Add(joined);
        }

        joined.Slots.Add(slot);
        found.Clear();
        slot.SceneObject?.GetComponentsInChildren(found, includeInactive: true);
        foreach (var renderer in found)
        {
            joined.Renderers.Add(renderer);
            renderer.Enabled = joined.Visible;
        }

        RoomsByPosition[slot.Position] = joined;
        for (var d = 0; d < 6; d++)
        {
            var face = module.GetFace(d);
            if (face.Connector == ModuleTableBuilder.ClosedConnector)
            {
                continue;
            }

            var opening = face.IsOcclusionPortal;
            if (!opening && slot.GetNeighbor(d) is { Module: { } other })
            {
                opening = !other.Prototype.IsInterior || other.GetFace(Orientations.Opposite(d)).IsOcclusionPortal;
            }

            if (opening)
            {
                var portal = getPortal(slot.Position, d);
                joined.Portals.Add(portal);
                if (portal.Follow(joined) is { } beyond && !beyond.Portals.Contains(portal))
                {
                    beyond.Portals.Add(portal);
                }
            }
        }

        updatePortals(slot.Position, joined);
    }

    /// <summary>
    /// Lets go of a slot before its object is destroyed: its block leaves its chunk; a room it belonged to dissolves
    /// (its portals go, its other cells wait to be added again).
    /// </summary>
    public void RemoveSlot(Slot slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        getChunkFromPosition(slot.Position).RemoveBlock(slot);
        if (RoomsByPosition.TryGetValue(slot.Position, out var room))
        {
            foreach (var portal in room.Portals.ToArray())
            {
                removePortal(portal);
            }

            foreach (var cell in room.Slots)
            {
                outdatedSlots.Add(cell.Position);
                RoomsByPosition.Remove(cell.Position);
            }

            removeRoom(room);
        }

        outdatedSlots.Remove(slot.Position);
    }

    /// <summary>Adds again the collapsed slots of dissolved rooms, which form their rooms and portals anew; once per build step.</summary>
    public void ClearOutdatedSlots()
    {
        if (outdatedSlots.Count == 0 || MapBehaviour?.Map is not { } map)
        {
            return;
        }

        var positions = outdatedSlots.ToArray();
        outdatedSlots.Clear();
        foreach (var position in positions)
        {
            if (map.IsSlotInitialized(position) && map.GetSlot(position) is { Collapsed: true } slot)
            {
                AddSlot(slot);
            }
        }
    }

    /// <summary>The chunk of an address, made (in range) when new.</summary>
    public Chunk getChunk(Vector3Int address)
    {
        if (!Chunks.TryGetValue(address, out var chunk))
        {
            chunk = new Chunk(new Bounds(GetChunkCenter(address), Vector3.One * (AbstractMap.BLOCK_SIZE * ChunkSize)));
            Chunks.Add(address, chunk);
            ChunksInRange.Add(chunk);
        }

        return chunk;
    }

    /// <summary>The chunk of a cell.</summary>
    public Chunk getChunkFromPosition(Vector3Int position) => getChunk(GetChunkAddress(position));

    /// <summary>
    /// The portal on a cell's face (0-5), made when new: a right, up or forward face is the neighbour's left, down or
    /// back face. A new portal joins the chunks of both its cells.
    /// </summary>
    public Portal getPortal(Vector3Int position, int direction)
    {
        if (direction >= 3)
        {
            position += Orientations.Direction[direction];
            direction -= 3;
        }

        if (portalsByPosition.TryGetValue(position, out var stored) && stored[direction] is { } existing)
        {
            return existing;
        }

        var portal = new Portal(position, direction, this);
        if (stored is null)
        {
            stored = new Portal?[3];
            portalsByPosition.Add(position, stored);
        }

        stored[direction] = portal;
        addPortalToChunks(portal);
        return portal;
    }

    /// <summary>The portal kept on a cell's left, down or back face, or none.</summary>
    public Portal? FindPortal(Vector3Int position, int direction) =>
        portalsByPosition.TryGetValue(position, out var stored) && direction is >= 0 and < 3 ? stored[direction] : null;

    /// <summary>Adds a portal to the chunk of each of its cells (once when they share one).</summary>
    public void addPortalToChunks(Portal portal)
    {
        ArgumentNullException.ThrowIfNull(portal);
        var first = getChunkFromPosition(portal.Position1);
        var second = getChunkFromPosition(portal.Position2);
        first.Portals.Add(portal);
        if (second != first)
        {
            second.Portals.Add(portal);
        }
    }

    /// <summary>Takes a portal out of its cell, the chunks of both its cells and the lists of both its rooms.</summary>
    public void removePortal(Portal portal)
    {
        ArgumentNullException.ThrowIfNull(portal);
        if (portalsByPosition.TryGetValue(portal.Position1, out var stored))
        {
            if (stored[portal.Direction] == portal)
            {
                stored[portal.Direction] = null;
            }

            if (stored[0] is null && stored[1] is null && stored[2] is null)
            {
                portalsByPosition.Remove(portal.Position1);
            }
        }

        getChunkFromPosition(portal.Position1).Portals.Remove(portal);
        getChunkFromPosition(portal.Position2).Portals.Remove(portal);
        portal.Room1?.Portals.RemoveAll(p => p == portal);
        portal.Room2?.Portals.RemoveAll(p => p == portal);
    }

    /// <summary>Moves every cell, renderer and portal of <paramref name="room1"/> into <paramref name="room2"/> and removes the first; answers the second.</summary>
    public Room mergeRooms(Room room1, Room room2)
    {
        ArgumentNullException.ThrowIfNull(room1);
        ArgumentNullException.ThrowIfNull(room2);
        foreach (var cell in room1.Slots)
        {
            RoomsByPosition[cell.Position] = room2;
            room2.Slots.Add(cell);
        }

        room2.Renderers.AddRange(room1.Renderers);
        room2.VisibilityOutdated = true;
        foreach (var portal in room1.Portals)
        {
            portal.ReplaceRoom(room1, room2);
            room2.Portals.Add(portal);
        }

        removeRoom(room1);
        return room2;
    }

    /// <summary>Takes a room out of the room lists of the chunks of its cells.</summary>
    public void removeRoom(Room room)
    {
        ArgumentNullException.ThrowIfNull(room);
        foreach (var cell in room.Slots)
        {
            getChunkFromPosition(cell.Position).Rooms.Remove(room);
        }
    }

    /// <summary>Puts the room into the portals kept at the cell, and into the portals its right, upper and forward neighbours keep towards it.</summary>
    public void updatePortals(Vector3Int position, Room room)
    {
        if (portalsByPosition.TryGetValue(position, out var own))
        {
            foreach (var portal in own)
            {
                if (portal is not null)
                {
                    portal.Room1 = room;
                }
            }
        }

        for (var i = 0; i < 3; i++)
        {
            if (FindPortal(position + Orientations.Direction[i + 3], i) is { } portal)
            {
                portal.Room2 = room;
            }
        }
    }

    private static int FloorDiv(int value, int divisor) => (int)Math.Floor((double)value / divisor);
}
