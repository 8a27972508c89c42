using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;

namespace Quillfrost.Levelgen;

/// <summary>
/// A culling chunk: a cube of <see cref="CullingData.ChunkSize"/> cells whose exterior blocks are switched together
/// (active or not by range, drawn or only casting shadows by occlusion), with the portals that have a cell in it and
/// the rooms founded in it. Main thread.
/// </summary>
public sealed class Chunk
{
    private readonly Dictionary<Vector3Int, MeshRenderer[]> renderersByPosition = [];

    public Chunk(Bounds bounds) => Bounds = bounds;

    /// <summary>The chunk's world box.</summary>
    public Bounds Bounds { get; }

    /// <summary>Renderers of the exterior blocks in the chunk.</summary>
    public List<MeshRenderer> Renderers { get; } = [];

    /// <summary>Objects of the exterior blocks in the chunk.</summary>
    public List<SceneObject> SceneObjects { get; } = [];

    /// <summary>Portals with a cell in the chunk.</summary>
    public List<Portal> Portals { get; } = [];

    /// <summary>Rooms founded in the chunk.</summary>
    public List<Room> Rooms { get; } = [];

    /// <summary>Whether the exterior renderers draw (else they only cast shadows).</summary>
    public bool ExteriorBlocksVisible { get; private set; } = true;

    /// <summary>Whether the chunk's objects are active.</summary>
    public bool InRenderRange { get; private set; } = true;

    /// <summary>
    /// Takes an exterior block's renderers in place of what its cell gave before, draws them normally, and keeps its
    /// object active exactly while the chunk is in range.
    /// </summary>
    public void AddBlock(Slot slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        if (renderersByPosition.Remove(slot.Position, out var previous))
        {
            foreach (var renderer in previous)
            {
                Renderers.Remove(renderer);
            }
        }

        var found = new List<MeshRenderer>();
        slot.SceneObject?.GetComponentsInChildren(found, includeInactive: true);
        var renderers = found.ToArray();
        renderersByPosition[slot.Position] = renderers;
        Renderers.AddRange(renderers);
        ExteriorBlocksVisible = true;
        if (slot.SceneObject is { } obj)
        {
            SceneObjects.Add(obj);
            obj.SetActive(InRenderRange);
        }
    }

    /// <summary>Lets go of a block's renderers and object.</summary>
    public void RemoveBlock(Slot slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        if (!renderersByPosition.Remove(slot.Position, out var renderers))
        {
            return;
        }

        foreach (var renderer in renderers)
        {
            Renderers.Remove(renderer);
        }

        if (slot.SceneObject is { } obj)
        {
            SceneObjects.Remove(obj);
        }
    }

    /// <summary>Activates or deactivates the chunk's exterior objects and the objects of its rooms' cells.</summary>
    public void SetInRenderRange(bool value)
    {
        InRenderRange = value;
        foreach (var obj in SceneObjects)
        {
            if (!obj.IsDestroyed)
            {
                obj.SetActive(value);
            }
        }

        foreach (var room in Rooms)
        {
            foreach (var slot in room.Slots)
            {
                if (slot.SceneObject is { IsDestroyed: false } obj)
                {
                    obj.SetActive(value);
                }
            }
        }
    }

    /// <summary>Draws the exterior renderers, or lets them only cast shadows; nothing is touched when it does not change.</summary>
    public void SetExteriorVisibility(bool value)
    {
        if (value == ExteriorBlocksVisible)
        {
            return;
        }

        var mode = value ? ShadowCastingMode.On : ShadowCastingMode.ShadowsOnly;
        foreach (var renderer in Renderers)
        {
            renderer.ShadowCasting = mode;
        }

        ExteriorBlocksVisible = value;
    }

    /// <summary>Shows or hides every room founded in the chunk.</summary>
    public void SetRoomVisibility(bool value)
    {
        foreach (var room in Rooms)
        {
            room.SetVisibility(value);
        }
    }
}
