using System.Numerics;
using Engine.Assets;
using Engine.Random;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.NetObjects;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// One peer of a loot drop: the networked-object host with a loot manager prop, player shells with body props, and
/// two resources made from in-memory templates: a homing gold pickup (pooled) and a plain item. The global random
/// generator starts from a seed of the peer's own, as each peer's does.
/// </summary>
internal sealed class LootRig : IDisposable
{
    public const uint LootPropId = 50;
    public const uint Gold = 9101;
    public const uint Crate = 9102;

    private const string GoldTemplate = """
        { "name": "Gold", "components": [ { "$type": "Rigidbody" }, { "$type": "SphereCollider", "Radius": 0.1 },
          { "$type": "HomingPickup", "rewardType": "Gold", "RewardAmount": 1 } ] }
        """;

    public LootRig(bool host = true, int randomSeed = 1)
    {
        Net = NetObjHost.Create();
        var catalog = new ContentCatalog();
        catalog.AddText("loot_gold", ContentKind.Template, GoldTemplate);
        catalog.AddText("loot_crate", ContentKind.Template, """{ "name": "Crate" }""");
        Assets.UseCatalog(catalog);
        Assets.Types.RegisterAssembly(typeof(LootSpawner).Assembly);
        Assets.BackgroundReads = false;
        var table = new SceneObject("loot resources").AddComponent<AssetReferences>();
        AddResource(table, Gold, "loot_gold");
        AddResource(table, Crate, "loot_crate");
        AssetTheme.globalAssetRefs.Add(table);

        LootSpawner? made = null;
        Prop = NetObjHost.MakeProp(PROP_TYPE.PROP_STATIC_OBJ, LootPropId, host ? HostingState.Hosting : HostingState.Client, o => made = o.AddComponent<LootSpawner>(), "loot");
        Spawner = made!;
        Net.Step();
        EngineRandom.InitState(randomSeed);
    }

    public NetObjHost Net { get; }

    public PropShell Prop { get; }

    public LootSpawner Spawner { get; }

    public static SpawnDataArray Drops(params (uint Resource, ushort Count)[] entries)
    {
        var drops = new SpawnDataArray();
        foreach (var (resource, count) in entries)
        {
            drops.Add(new SpawnData(resource, count, (byte)PROP_TYPE.PROP_ITEM));
        }

        return drops;
    }

    /// <summary>Player shells with body props 200 + entity id, built in the order given.</summary>
    public void Players(params int[] entityIds)
    {
        foreach (int entityId in entityIds)
        {
            var sync = new EntityClientSync();
            sync.state.eid = (ulong)entityId;
            sync.state.avatarID = (ulong)(1000 + entityId);
            var shell = NetObjManager.BuildPlayerShell(sync)!;
            var body = NetObjHost.MakeProp(PROP_TYPE.PROP_AVATAR, BodyOf(entityId), HostingState.Client, null, "body" + entityId);
            body.Transform.Position = new Vector3(entityId, 1.5f, 4f);
            shell.AttachPropPlayer(body);
        }
    }

    public static uint BodyOf(int entityId) => (uint)(200 + entityId);

    /// <summary>The active gold pickups: where each flies (0 for none).</summary>
    public static List<uint> PickupTargets()
    {
        var found = new List<HomingPickup>();
        SceneObject.FindObjectsOfType(found);
        return [.. found.Select(p => p.homingTargetPropID)];
    }

    /// <summary>Units per receiver body prop, in receiver order.</summary>
    public static SortedDictionary<uint, int> Shares() =>
        new(PickupTargets().GroupBy(t => t).ToDictionary(g => g.Key, g => g.Count()));

    public List<SpawnProp> Requests => [.. Net.Server.OfType<SpawnProp>()];

    /// <summary>Adds an in-memory template and loads it.</summary>
    public Template Load(string key, string json)
    {
        Assets.Catalog.AddText(key, ContentKind.Template, json);
        var handle = Assets.LoadAsync<Template>(key);
        Net.Step();
        Assert.Equal(LoadStatus.Succeeded, handle.Status);
        return (Template)handle.Result!;
    }

    public void Dispose()
    {
        ILootSpawnManager.Current = null;
        Net.Dispose();
    }

    private void AddResource(AssetReferences table, uint resourceId, string key)
    {
        var handle = Assets.LoadAsync<Template>(key);
        Net.Step();
        Assert.Equal(LoadStatus.Succeeded, handle.Status);
        table.PropLookupDict[resourceId] = new AssetReferenceResConfig { templateAsset = new AssetReference(key), ResIDKey = (int)resourceId };
    }
}
