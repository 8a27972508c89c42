/*
 * Checks how AsyncPoolPrewarmer fills object pools over several frames from
 * AssetReferenceResConfig assets. AddToPreloadList queues the instances a pool is short of, each
 * host step starts as many instantiations as the budget allows, and finished ones land in
 * ObjectPoolManager's pools while PoolingProgress climbs to 1. The queue and the counters are
 * static, which is why the class belongs to the CoreStatics collection. PipelineHost supplies the
 * content, steps the frames and can hold instantiations back to show what happens while they are
 * in flight.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Runtime;
using Quillfrost.Core;
using static Quillfrost.Tests.Core.PipelineHost;

namespace Quillfrost.Tests.Core;

[Collection(CoreStatics.Name)]
public class AsyncPoolPrewarmerTests
{
    /// <summary>
    /// The ragdoll's controller sits on the child "Hips" and not on the root, so recognising it
    /// takes a search through the children. The two crate configs share a template and an amount
    /// but differ in batch size and preallocation.
    /// </summary>
    private static readonly (string, ContentKind, string)[] Content =
    [
        Plain("crate", "Crate"),
        Template("ragdoll", """{ "name": "Puppet", "children": [ { "name": "Hips", "components": [ { "$type": "ProbeRagdoll" } ] } ] }"""),
        Settings("cfg_crate", """{ "$type": "AssetReferenceResConfig", "templateAsset": "crate", "poolAmount": 10, "batchLoadCount": 1 }"""),
        Settings("cfg_fast", """{ "$type": "AssetReferenceResConfig", "templateAsset": "crate", "poolAmount": 10, "batchLoadCount": 3, "onlyUsePreallocated": true }"""),
        Settings("cfg_ragdoll", """{ "$type": "AssetReferenceResConfig", "templateAsset": "ragdoll", "poolAmount": 2, "batchLoadCount": 2 }"""),
    ];

    [Fact]
    public void AConfigQueuesWhatItsPoolLacksAndOneInstantiationStartsPerFrameUntilProgressReachesOne()
    {
        using var host = Create(Content);
        Assets.Types.Register<ProbeRagdoll>();
        var crate = host.Load<Template>("crate");
        var config = host.Load<AssetReferenceResConfig>("cfg_crate");
        var pools = ObjectPoolManager.Instance!;
        // Three crates are pooled up front, so a config asking for 10 lacks only 7.
        pools.AddToPool(crate, Vector3.Zero, Quaternion.Identity, onlyUsePreallocated: false, isRagdoll: false, 3);
        // With nothing queued the progress reads 1, so a caller waiting for it to finish is not
        // held up.
        Assert.Equal(1f, AsyncPoolPrewarmer.PoolingProgress());

        var prewarmer = AsyncPoolPrewarmer.Instance!;
        prewarmer.AddToPreloadList(config);
        Assert.Equal(7, AsyncPoolPrewarmer.totalAddedCount);
        Assert.Equal(0f, AsyncPoolPrewarmer.PoolingProgress());
        // Queuing work enables the component; it is disabled again once the last instance is in.
        Assert.True(prewarmer.Enabled);

        var progress = new List<float>();
        for (var i = 0; i < 7; i++)
        {
            host.Step();
            progress.Add(AsyncPoolPrewarmer.PoolingProgress());
        }

        // With a batch of 1, each step starts and finishes one instance, so step k reads k/7.
        Assert.Equal([1 / 7f, 2 / 7f, 3 / 7f, 4 / 7f, 5 / 7f, 6 / 7f, 1f], progress);
        Assert.Equal(10, pools.GetPoolSize(crate));
        Assert.False(prewarmer.Enabled);
        Assert.All(pools.Pools["Crate"].pool, o => Assert.False(o.ActiveSelf));

        // A full pool queues nothing more.
        prewarmer.AddToPreloadList(config);
        Assert.Equal(7, AsyncPoolPrewarmer.totalAddedCount);
    }

    [Fact]
    public void TheBudgetLessInstantiationsInFlightEndsTheFramesStepAndDoublesWhileTheGameWaitsToStart()
    {
        using var host = Create(Content);
        var crate = host.Load<Template>("crate");
        var fast = host.Load<AssetReferenceResConfig>("cfg_fast");
        var prewarmer = AsyncPoolPrewarmer.Instance!;
        // Keeps crate instantiations from finishing, so they stay counted in pendingPooling and
        // use up the budget.
        var hold = host.Hold("crate");

        prewarmer.AddToPreloadList(fast);
        // The pool and its preallocation flag exist as soon as the config is queued, before any
        // instance does.
        Assert.True(ObjectPoolManager.Instance!.Pools["Crate"].onlyUsePreallocated);
        host.Step();
        Assert.Equal(3, prewarmer.pendingPooling);
        // Three of the ten have started. The request stays at the head of the queue with the rest
        // of its count.
        Assert.Equal(7, AsyncPoolPrewarmer.preloadQueue.Peek().RemainCount);

        // Budget 3 − 3 in flight = 0: nothing starts and the request keeps its count.
        host.Step(3);
        Assert.Equal(3, hold.CaughtCount);
        Assert.Equal(7, AsyncPoolPrewarmer.preloadQueue.Peek().RemainCount);

        // Waiting to start doubles the batch of 3 to 6. With 3 in flight, 3 more start: 6 are
        // pending and 7 − 3 = 4 remain.
        GameRunTime.Instance!.SetGameDataProvider(new WaitingProvider());
        host.Step();
        Assert.Equal(6, prewarmer.pendingPooling);
        Assert.Equal(4, AsyncPoolPrewarmer.preloadQueue.Peek().RemainCount);

        // The six held instantiations fail but still count; the last four start and succeed; the progress reaches 1.
        hold.Fail("gone");
        Assert.True(host.StepUntil(() => AsyncPoolPrewarmer.PoolingProgress() >= 1f, 30));
        // loadedCount includes the failures, 6 + 4 = 10, whereas the pool holds just the 4 that
        // succeeded. If failures were not counted, the progress would stop at 4/10.
        Assert.Equal(10, AsyncPoolPrewarmer.loadedCount);
        Assert.Equal(4, ObjectPoolManager.Instance.GetPoolSize(crate));
        Assert.False(prewarmer.Enabled);
    }

    [Fact]
    public void ATemplateWithAnActiveRagdollControllerIdlesActiveUnderTheRagdollRoot()
    {
        using var host = Create(Content);
        // The template refers to ProbeRagdoll by its type name, so the type is registered before
        // the template is loaded.
        Assets.Types.Register<ProbeRagdoll>();
        var ragdoll = host.Load<Template>("ragdoll");
        var config = host.Load<AssetReferenceResConfig>("cfg_ragdoll");
        var pools = ObjectPoolManager.Instance!;
        var root = new SceneObject("RagdollRoot");
        root.DontDestroyOnLoad();
        pools.ragdollPoolRoot = root.Transform;

        AsyncPoolPrewarmer.Instance!.AddToPreloadList(config);
        host.Step();
        var setting = pools.Pools["Puppet"];
        Assert.True(setting.isRagdoll);
        Assert.Equal(2, setting.pool.Count);
        // Unlike the crates, idle ragdolls stay active, and they are parked under the ragdoll
        // root.
        Assert.All(setting.pool, o => Assert.True(o.ActiveSelf));
        Assert.All(setting.pool, o => Assert.Same(root.Transform, o.Transform.Parent));

        var spawned = ObjectPoolManager.Spawn(ragdoll, new Vector3(5, 0, 0), Quaternion.Identity)!;
        Assert.Null(spawned.Transform.Parent);
        // Spawn detaches the ragdoll from the root, but the requested position (5, 0, 0) is not
        // applied to its transform.
        Assert.Equal(new Vector3(1000, 1000, 1000), spawned.Transform.Position);
    }

    /// <summary>
    /// Reports a game that has not started and is waiting to start, the state in which the
    /// prewarmer doubles its batch. The other members return neutral values.
    /// </summary>
    private sealed class WaitingProvider : IGameManager
    {
        public bool CanRegisterPreplacedProp => false;

        public bool GameStarted => false;

        public bool WaitingToStart => true;

        public int GetPlayerCountForDifficulty() => 1;

        public float TimeSinceGameStart() => 0f;

        public float TimeLineSyncMultiplier(float time) => 1f;

        public float GameDeltaTime() => 0f;

        public int GetLocalPlayerStartingSlot() => -1;
    }
}

/// <summary>Stands in for the characters' active-ragdoll controller.</summary>
public sealed class ProbeRagdoll : Component, IActiveRagdollController
{
}
