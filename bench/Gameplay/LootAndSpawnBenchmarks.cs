/*
 * Measures timed spawners, homing pickups and loot drops by calling their step methods directly,
 * without an engine frame around them. Both public setups lead to one private Setup, which builds
 * the whole scene for each benchmark and differs only in whether flying pickups are made. It then
 * warms up by calling the benchmark methods themselves and throws if they did no work. The scene
 * server is replaced by a sink for the run, and Cleanup puts the earlier one back.
 */
using System.Numerics;
using Bench.NetObjects;
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.Hosting;
using Engine.Logging;
using Engine.Physics;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Bench.Gameplay;

/// <summary>
/// The mission kit's timed spawners and the loot road, each with the bytes it allocates: one physics step of 50
/// hosted sequence spawners (one unit every 2 s each, so about one step in a hundred spawns per spawner, its request
/// going to a sink and its data values flushed as the late phase does); one physics step of 300 homing pickups in
/// flight; one handled drop of 20 homing entries among 4 players, its 20 pickups taken from a warm pool and given
/// back after.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LootAndSpawnBenchmarks
{
    /// <summary>
    /// Joins the drop entries to the pooled template: the same id keys the lookup table and stands
    /// in each SpawnData.
    /// </summary>
    private const uint Gold = 9101;
    private const int Spawners = 50;
    private const int Pickups = 300;

    private readonly List<(SequenceSpawner Spawner, PropShell Prop)> spawners = [];
    private readonly List<HomingPickup> flying = [];
    private readonly List<HomingPickup> found = [];
    private readonly SpawnDataArray drop = new();
    private HeadlessHost? host;
    private ISceneServerSender? previousServer;
    private LootSpawner? loot;
    /// <summary>
    /// Clock handed to the spawners, advanced 0.02 s by each SpawnersStep and never reset. The 200
    /// warm-up steps take it to about 4 s, enough for spawns at a 2 s interval to have begun before
    /// measuring.
    /// </summary>
    private float time;

    [GlobalSetup(Targets = [nameof(SpawnersStep), nameof(HandleDrop)])]
    public void Setup() => Setup(withFlying: false);

    // The flying pickups only where they are measured, so the drop's search for its own finds no others.
    [GlobalSetup(Target = nameof(PickupsStep))]
    public void SetupFlying() => Setup(withFlying: true);

    private void Setup(bool withFlying)
    {
        Log.Console.MinimumLevel = LogLevel.Warning;
        host = new HeadlessHost();
        SceneManager.CreateScene("bench");
        host.Step();
        NetObjManager.ResetState();
        previousServer = GameRunTime.SceneServer;
        GameRunTime.SceneServer = new Sink();
        GameRunTime.Instance!.SetGameDataProvider(new StartedGame());

        var catalog = new ContentCatalog();
        catalog.AddText("bench_gold", ContentKind.Template, """
            { "name": "Gold", "components": [ { "$type": "Rigidbody" }, { "$type": "SphereCollider", "Radius": 0.1 }, { "$type": "HomingPickup" } ] }
            """);
        Assets.UseCatalog(catalog);
        Assets.Types.RegisterAssembly(typeof(LootSpawner).Assembly);
        Assets.BackgroundReads = false;
        // The step after this call lets the load finish; the result is cast and used further down
        // without another wait.
        var handle = Assets.LoadAsync<Template>("bench_gold");
        host.Step();
        var table = new SceneObject("bench resources").AddComponent<AssetReferences>();
        // A pool of 40 is twice what one drop takes, so a drop of 20 need not outgrow it as long
        // as HandleDrop gives its pickups back.
        table.PropLookupDict[Gold] = new AssetReferenceResConfig { templateAsset = new AssetReference("bench_gold"), ResIDKey = (int)Gold, poolAmount = 40 };
        AssetTheme.globalAssetRefs.Add(table);

        // One pattern object serves all the spawners. Its count is fixed at 60000 so that a run
        // does not use it up: at one unit every 2 s it lasts 120,000 s, or 6 million steps of 0.02
        // s.
        var pattern = new LinearDelayPattern
        {
            startTime = 0f,
            delayBetweenSpawn = 2f,
            spawn = new SpawnSequence
            {
                options = [new SpawnOption { playerCount = 1, group = new RandomSpawnGroup { spawns = [new RandomSpawnScriptable { MinCount = 60000, MaxCount = 60000, elements = [new() { resourceId = 7 }] }] } }],
            },
        };
        for (int i = 0; i < Spawners; i++)
        {
            var root = new SceneObject("spawner " + i);
            root.AddComponent<BoxCollider>().Size = new Vector3(4f, 1f, 4f);
            var spawner = root.AddComponent<SequenceSpawner>();
            spawner.startByTriggerOnly = false;
            spawner.linearSpawn = [pattern];
            // Prop ids must not collide: spawners take 100 to 149, the loot object 99 and the
            // player bodies 201 to 204.
            spawners.Add((spawner, HostedProps.Register(root, (uint)(100 + i), PROP_TYPE.PROP_STATIC_OBJ)));
        }

        var lootRoot = new SceneObject("loot");
        loot = lootRoot.AddComponent<LootSpawner>();
        HostedProps.Register(lootRoot, 99, PROP_TYPE.PROP_STATIC_OBJ);
        for (int p = 1; p <= 4; p++)
        {
            var sync = new EntityClientSync();
            sync.state.eid = (ulong)p;
            sync.state.avatarID = (ulong)(1000 + p);
            var shell = NetObjManager.BuildPlayerShell(sync)!;
            var body = new SceneObject("body " + p);
            body.Transform.Position = new Vector3(p, 1.5f, 4f);
            shell.AttachPropPlayer(HostedProps.Register(body, (uint)(200 + p), PROP_TYPE.PROP_AVATAR));
        }

        for (int i = 0; i < 20; i++)
        {
            drop.Add(new SpawnData(Gold, 1, (byte)PROP_TYPE.PROP_ITEM));
        }

        var target = new SceneObject("hand").Transform;
        target.Position = new Vector3(0f, 1.5f, 8f);
        var template = (Template)handle.Result!;
        for (int i = 0; i < (withFlying ? Pickups : 0); i++)
        {
            // Integer division lays the pickups out in rows of 20: number 45 lands at x 5, z 2,
            // and 300 fill 15 rows.
            var pickup = template.Instantiate(new Vector3(i % 20, 0.2f, i / 20), Quaternion.Identity).GetComponent<HomingPickup>()!;
            pickup.homingTarget = target;
            pickup.PickupDistance = 0f;
            pickup.delayCountDown = 10f;
            flying.Add(pickup);
        }

        host.Step(2);
        for (int i = 0; i < 200; i++)
        {
            SpawnersStep();
            PickupsStep();
            if (!withFlying)
            {
                HandleDrop();
            }
        }

        // HandleDrop runs here only without flying pickups, since the && stops before it
        // otherwise. One pickup is expected for each of the 20 entries, so a broken setup fails
        // here instead of yielding a figure for idle code.
        if (spawners[0].Spawner.SpawnedCount == 0 || (!withFlying && HandleDrop() != 20))
        {
            throw new InvalidOperationException("the warm-up spawned nothing or gave out the wrong number of pickups");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameRunTime.SceneServer = previousServer;
        NetObjManager.ResetState();
        host?.Dispose();
    }

    [Benchmark]
    public int SpawnersStep()
    {
        time += 0.02f;
        int spawned = 0;
        foreach (var (spawner, prop) in spawners)
        {
            // Comparing the count before and after shows whether this spawner spawned, so only
            // changed props are flushed. The result counts spawners that spawned, not units.
            int before = spawner.SpawnedCount;
            spawner.UpdateSpawn(time);
            if (spawner.SpawnedCount != before)
            {
                spawned++;
                prop.FlushStateToNet();
            }
        }

        // Drained once after the loop, so the queued commands of several spawners go out together
        // and an idle step skips the call.
        if (spawned > 0)
        {
            NetObjManager.DrainQueuedCommands();
        }

        return spawned;
    }

    [Benchmark]
    public bool PickupsStep()
    {
        foreach (var pickup in flying)
        {
            pickup.Home(0.02f);
        }

        // False when the list is empty, as it is in the setup without flying pickups.
        return flying.Count > 0 && flying[0].startedHoming;
    }

    [Benchmark]
    public int HandleDrop()
    {
        loot!.SpawnLoot_RPC(drop, null, new Vector3(0f, 1f, 0f), 12345);
        // The search can return pickups this drop did not hand out, so only those with a target
        // prop are counted and despawned. The search and the return to the pool are part of the
        // measured time.
        SceneObject.FindObjectsOfType(found);
        int given = 0;
        foreach (var pickup in found)
        {
            if (pickup.homingTargetPropID != 0)
            {
                given++;
                ObjectPoolManager.Despawn(pickup.SceneObject);
            }
        }

        // Clearing keeps the list's capacity, so later searches can refill it without growing it.
        found.Clear();
        return given;
    }

    /// <summary>
    /// Accepts each message and drops it, so no network cost enters the figures.
    /// </summary>
    private sealed class Sink : ISceneServerSender
    {
        public bool SendToScene(IProtoObject message, bool important) => true;
    }

    /// <summary>
    /// Fixed answers describing a running game with one player; the 0.02 s delta matches the step
    /// the benchmarks use.
    /// </summary>
    private sealed class StartedGame : IGameManager
    {
        public bool CanRegisterPreplacedProp => false;

        public bool GameStarted => true;

        public bool WaitingToStart => false;

        public int GetPlayerCountForDifficulty() => 1;

        public float TimeSinceGameStart() => 0f;

        public float TimeLineSyncMultiplier(float time) => 1f;

        public float GameDeltaTime() => 0.02f;

        public int GetLocalPlayerStartingSlot() => -1;
    }
}
