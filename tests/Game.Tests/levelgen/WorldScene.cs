using System.Numerics;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Levelgen;

namespace Quillfrost.Tests.Levelgen;

/// <summary>
/// The real block set on a map host made in code (map, culling data, optionally the streamer and the cullers),
/// with blocks placed by hand: a slot is given a module and built as the host builds it, without the collapse.
/// </summary>
public sealed class WorldScene : IDisposable
{
    private WorldScene(bool stream, Vector3 target)
    {
        Blocks = BlockSet.Create();
        Table = Blocks.LoadTable();
        Host = new SceneObject("World");
        Map = Host.AddComponent<MapBehaviour>();
        Map.ModuleData = Table;
        Culling = Host.AddComponent<CullingData>();
        TargetObject = new SceneObject("Target");
        TargetObject.Transform.Position = target;
        if (stream)
        {
            Map.BoundaryConstraints = SceneConstraints();
            Streamer = Host.AddComponent<GenerateMapNearPlayer>();
            Streamer.Target = TargetObject.Transform;
        }
        else
        {
            Map.Initialize();
            Map.Map!.RangeLimit = 10_000;
        }
    }

    public BlockSet Blocks { get; }

    public ModuleData Table { get; }

    public SceneObject Host { get; }

    public MapBehaviour Map { get; }

    public CullingData Culling { get; }

    public GenerateMapNearPlayer? Streamer { get; }

    public SceneObject TargetObject { get; }

    public InfiniteMap World => Map.Map!;

    /// <summary>A host whose map is made now; blocks are placed by hand.</summary>
    public static WorldScene Manual() => new(stream: false, Vector3.Zero);

    /// <summary>A host with the streamer (not started: it starts at the next frame) and the scene's constraints.</summary>
    public static WorldScene Streaming(Vector3 target) => new(stream: true, target);

    /// <summary>The constraints of the wfc_world scene: floors on the bottom layer, no closed sides above it.</summary>
    public static BoundaryConstraint[] SceneConstraints() =>
    [
        new() { RelativeY = 0, Direction = ConstraintDirection.Down, Mode = ConstraintMode.EnforceConnector, Connector = 1 },
        .. Enumerable.Range(1, 5).Select(y => new BoundaryConstraint { RelativeY = y, Direction = ConstraintDirection.Horizontal, Mode = ConstraintMode.ExcludeConnector, Connector = 1 }),
    ];

    public Module Module(string prototype, int rotation) =>
        Table.Modules.First(m => m.PrototypeName == prototype && m.Rotation == rotation);

    /// <summary>Gives the slot at (x, y, z) a module and builds it; answers the slot.</summary>
    public Slot Place(string prototype, int rotation, int x, int y, int z)
    {
        var slot = World.GetSlot(new Vector3Int(x, y, z))!;
        slot.Module = Module(prototype, rotation);
        Map.BuildSlot(slot);
        return slot;
    }

    /// <summary>A camera at a world position looking along a direction (level).</summary>
    public Camera Camera(Vector3 position, Vector3 forward, float near = 0.1f)
    {
        var eye = new SceneObject("Eye");
        eye.Transform.Position = position;
        eye.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(forward.X, forward.Z));
        var camera = eye.AddComponent<Camera>();
        camera.NearClip = near;
        return camera;
    }

    public void Dispose()
    {
        if (Streamer is { } streamer)
        {
            streamer.Enabled = false;
        }

        Blocks.Dispose();
    }
}
