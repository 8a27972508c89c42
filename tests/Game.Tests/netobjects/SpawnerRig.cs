using Engine.Random;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Tests.NetObjects;

/// <summary>
/// A hosted spawner prop (id 20) with a scripted game, and the scene server's part played by hand: the queued spawn
/// commands are echoed to the spawner, and spawned props arrive and leave when the test says so.
/// </summary>
internal sealed class SpawnerRig<T> : IDisposable
    where T : BaseNetSpawner, new()
{
    public const uint SpawnerId = 20;
    public const uint Resource = 501;
    private uint nextPropId = 100;

    public SpawnerRig(Action<T> configure, int players = 1, bool started = true, HostingState hosting = HostingState.Hosting)
    {
        Net = NetObjHost.Create();
        EngineRandom.InitState(1234);
        Game.Players = players;
        Game.Started = started;
        GameRunTime.Instance!.SetGameDataProvider(Game);
        T? made = null;
        Prop = NetObjHost.MakeProp(PROP_TYPE.PROP_STATIC_OBJ, SpawnerId, hosting, o =>
        {
            made = o.AddComponent<T>();
            configure(made);
        }, "spawner");
        Spawner = made!;
        Spawner.OnSpawn();
    }

    public NetObjHost Net { get; }

    public ScriptedSpawnGame Game { get; } = new();

    public PropShell Prop { get; }

    public T Spawner { get; }

    public List<PropShell> Arrived { get; } = [];

    public static EnemySpawnSetting Setting(int spawnCount = 10, int force = 0, int outstanding = 10, float delay = 0f, float delayMax = 0f, bool manual = false) => new()
    {
        spawnCount = spawnCount,
        initialForceSpawn = force,
        outstandingCount = outstanding,
        spawnDelay = delay,
        spawnDelayMax = delayMax,
        manual = manual,
        applyGlobalDifficultyScale = false,
        radius = 2f,
    };

    public static RandomSpawnScriptable Table(ushort count = 1, PROP_TYPE type = PROP_TYPE.PROP_ITEM) => new()
    {
        MinCount = count,
        MaxCount = count,
        elements = [new RandomSpawnScriptable.Element { resourceId = Resource, weight = 1, propType = type }],
    };

    public static BaseNetSpawner.SpawnSetting Tier(int players, EnemySpawnSetting? setting, RandomSpawnScriptable? table = null) =>
        new() { playerCount = players, setting = setting, spawn = table ?? Table() };

    /// <summary>The spawn requests sent to the scene server so far.</summary>
    public int Requested => Net.Server.OfType<SpawnProp>().Count();

    /// <summary>The queued commands of the spawner's prop with that number.</summary>
    public List<PropCommand> QueuedOf(PROP_COMMAND number) =>
        NetObjHost.Queued.Where(q => q.propId == SpawnerId && q.command.command == (ushort)number).Select(q => q.command).ToList();

    /// <summary>The scene server's echo: every queued command of the spawner's prop runs, in order, then the queue is emptied.</summary>
    public void Echo()
    {
        var commands = NetObjHost.Queued.Where(q => q.propId == SpawnerId).Select(q => q.command).ToList();
        foreach (var command in commands)
        {
            NetObjManager.ExecuteCommand_2ndStep(Prop, command);
        }

        NetObjManager.DrainQueuedCommands();
    }

    /// <summary>One spawned prop (with a health component) arrives with the spawner as its parent.</summary>
    public PropShell Arrive(int spawnerInstance = 0)
    {
        uint id = nextPropId++;
        var prop = NetObjHost.MakeProp(PROP_TYPE.PROP_NPC, id, HostingState.Client, o => o.AddComponent<ScriptedHealth>(), "spawned" + id);
        var notice = new AddPropNotice();
        var sync = new PropSync();
        sync.info.propId = id;
        sync.info.parent_propId = SpawnerId;
        sync.info.spawner_instId = spawnerInstance;
        notice.syncs.Add(sync);
        Spawner.OnAddPropNotice(notice);
        Arrived.Add(prop);
        return prop;
    }

    /// <summary>The scene server's removal notice of a prop.</summary>
    public void Remove(PropShell prop)
    {
        Spawner.OnRemovePropNotice(new RemovePropNotice { propID = prop.propInfo.propId });
        NetObjManager.NetworkProps.Remove(prop.propInfo.propId);
    }

    public void Dispose() => Net.Dispose();
}
