using System.Numerics;
using Engine.Assets;
using Engine.LevelDesign;
using Engine.Physics;
using Engine.Runtime;
using Engine.Splines;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.NetObjects;

namespace Quillfrost.Cartmode;

/// <summary>
/// A path segment whose content is built when the path generator makes it: its <see cref="builder"/> (a dungeon with
/// the level builders, emitters and themes of the scene data) places every object from the object pool, the
/// <see cref="objecttracker"/> records them, the <see cref="gravityEnableer"/> holds their bodies without gravity until
/// the segment is activated, and before the generator deletes the segment everything still under it goes back to the
/// pool (<see cref="BeforeSegementDelete"/>). A revive hands the loose physical objects back early
/// (<see cref="CleanPhysicalOnly"/>). The generator pools segments: one built again starts a fresh record, since its
/// earlier objects went back when it was deleted. Main thread.
/// </summary>
[ContentType]
public sealed class DungeonLevelSegment : LevelSegment
{
    private readonly List<TrackedObject> snapshot = [];

    /// <summary>Whether the content is built when the segment is made.</summary>
    public bool generateAtRunTime { get; set; } = true;

    /// <summary>The level-design component that builds the content; its scene provider names the item parent.</summary>
    public Dungeon? builder { get; set; }

    /// <summary>Holds the segment's rigid bodies without gravity until activation; the one on the segment's object when unset.</summary>
    public LevelSegmentGravityDelayEnabler? gravityEnableer { get; set; }

    /// <summary>Records the objects built for the segment.</summary>
    public DungeonObjectTracker? objecttracker { get; set; }

    /// <summary>
    /// Builds the content (when <see cref="generateAtRunTime"/>) with every object from the pool, holds the bodies under
    /// the scene provider's item parent without gravity and refreshes the segment's object table and bounds. Called
    /// for each made segment by <see cref="LevelGeneratorEventDungeonSegment"/>.
    /// </summary>
    public void GenerateDungeonLevel()
    {
        if (generateAtRunTime)
        {
            objecttracker?.objectSpawned.Clear();
            if (builder is { IsDestroyed: false } dungeon)
            {
                dungeon.Build(new RuntimePooledObjectInstantiator());
            }
        }

        if (gravityEnableer is { IsDestroyed: false } holder)
        {
            holder.SetUpPhysics(ItemParent());
        }

        if (!generateAtRunTime)
        {
            return;
        }

        UpdateSegementReferences();
        foreach (var property in objectProperties)
        {
            var colliders = property.colliders;
            var enabled = new bool[colliders.Length];
            for (int i = 0; i < colliders.Length; i++)
            {
                enabled[i] = colliders[i] is { IsDestroyed: false, Enabled: true };
            }

            property.collidersEnabled = enabled;
        }
    }

    /// <summary>The generator deletes the segment next: every tracked object still under it goes back to the pool.</summary>
    public override void BeforeSegementDelete() => CleanLevelObjects();

    /// <summary>
    /// Hands the loose physical objects back to the pool (a revive clears the segments behind the player): those still
    /// under the segment's parent with a rigid body or a <see cref="ReviveObjectClearTag"/>; they and the records of
    /// objects that are gone or serve another owner now leave the record.
    /// </summary>
    public void CleanPhysicalOnly()
    {
        if (objecttracker is not { } tracker)
        {
            return;
        }

        var root = ParentRoot();
        var list = tracker.objectSpawned;
        snapshot.Clear();
        snapshot.AddRange(list);
        foreach (var entry in snapshot)
        {
            if (!entry.IsSameUse)
            {
                list.Remove(entry);
                continue;
            }

            var item = entry.go;
            if (item.Transform.IsChildOf(root) && (item.GetComponent<Rigidbody>() is not null || item.GetComponent<ReviveObjectClearTag>() is not null))
            {
                Return(item);
                list.Remove(entry);
            }
        }

        snapshot.Clear();
    }

    /// <summary>Refreshes the segment's object table from what lies below it now, then its bounds.</summary>
    public void UpdateSegementReferences()
    {
        var found = CollectObjects();
        var properties = objectProperties;
        if (found.Count == properties.Count)
        {
            for (int i = 0; i < found.Count; i++)
            {
                properties[i] = found[i];
            }
        }
        else
        {
            objectProperties = found;
        }

        UpdateBounds();
    }

    protected override void Awake()
    {
        base.Awake();
        gravityEnableer ??= GetComponent<LevelSegmentGravityDelayEnabler>();
    }

    /// <summary>
    /// Every tracked object that is still the one placed and lies below the segment's parent goes back to the pool
    /// with its local pose reset; the record stays as it is. One that other code returned to the pool and that was
    /// handed out again since (even below the same parent) now serves another owner and is left to it.
    /// </summary>
    private void CleanLevelObjects()
    {
        if (objecttracker is not { } tracker)
        {
            return;
        }

        var root = ParentRoot();
        foreach (var entry in tracker.objectSpawned)
        {
            if (entry.IsSameUse && entry.go.Transform.IsChildOf(root))
            {
                Return(entry.go);
            }
        }
    }

    private static void Return(SceneObject item)
    {
        item.Transform.LocalPosition = Vector3.Zero;
        item.Transform.LocalRotation = Quaternion.Identity;
        ObjectPoolManager.Despawn(item);
    }

    // The segment lies under the generator; one standing alone is its own root.
    private Transform ParentRoot() => Transform.Parent ?? Transform;

    private Transform? ItemParent() =>
        builder is { IsDestroyed: false } dungeon && dungeon.GetComponent<IPooledSceneProvider>() is { } provider ? provider.ItemParent : null;
}
