using Engine.Assets;
using Engine.LevelDesign;
using Engine.Logging;
using Engine.Runtime;

namespace Quillfrost.Levelgen;

/// <summary>
/// Links a build's generated keys and locks once it has placed everything: every item-metadata component of the
/// dungeon's objects (active objects carrying the dungeon's scene-provider record) is keyed by its item id (a
/// duplicate id is logged, the later item wins); each lock item gets a door lock with its id, each key item a door
/// key with its id, the locks its referred ids name, and those ids as they stand; each named lock lists the key back.
/// Main thread.
/// </summary>
[ContentType]
public sealed class GridFlowItemMetadataResolver : DungeonEventListener
{
    private readonly List<DungeonItemMetadata> found = [];
    private readonly List<DungeonDoorKey> keys = [];
    private readonly List<DungeonDoorLock> locks = [];

    public override void OnPostDungeonBuild(Dungeon dungeon, DungeonModel model)
    {
        var items = Of(dungeon, found);
        var byId = new Dictionary<string, DungeonItemMetadata>(StringComparer.Ordinal);
        foreach (var item in items)
        {
            if (string.IsNullOrEmpty(item.itemId))
            {
                continue;
            }

            if (byId.ContainsKey(item.itemId))
            {
                Log.Error("Duplicate id: " + item.itemId);
            }

            byId[item.itemId] = item;
        }

        foreach (var key in Of(dungeon, keys))
        {
            key.lockRefs = [];
        }

        foreach (var doorLock in Of(dungeon, locks))
        {
            doorLock.validKeyRefs = [];
            doorLock.validKeyIds = [];
        }

        foreach (var item in items)
        {
            if (item.itemType == DungeonItemType.Lock)
            {
                FindOrAdd<DungeonDoorLock>(item.SceneObject).lockId = item.itemId;
            }
            else if (item.itemType == DungeonItemType.Key)
            {
                Resolve(item, FindOrAdd<DungeonDoorKey>(item.SceneObject), byId);
            }
        }
    }

    private static void Resolve(DungeonItemMetadata item, DungeonDoorKey key, Dictionary<string, DungeonItemMetadata> byId)
    {
        key.keyId = item.itemId;
        var opens = new List<DungeonDoorLock>();
        foreach (var id in item.referencedItemIds)
        {
            if (id is not null && byId.TryGetValue(id, out var target) && target.itemType == DungeonItemType.Lock)
            {
                var doorLock = FindOrAdd<DungeonDoorLock>(target.SceneObject);
                opens.Add(doorLock);
                doorLock.validKeyRefs.Add(key);
                doorLock.validKeyIds.Add(key.keyId);
            }
        }

        key.lockRefs = opens;
        key.keyId = item.itemId;
        key.validLockIds = [.. item.referencedItemIds];
    }

    // The components of a type on the scene's active objects that carry this dungeon's record.
    private static List<T> Of<T>(Dungeon dungeon, List<T> into)
        where T : Component
    {
        SceneObject.FindObjectsOfType(into);
        into.RemoveAll(c => c.SceneObject.GetComponent<DungeonSceneProviderData>()?.Dungeon != dungeon);
        return into;
    }

    private static T FindOrAdd<T>(SceneObject owner)
        where T : Component, new() => owner.GetComponent<T>() ?? owner.AddComponent<T>();
}
