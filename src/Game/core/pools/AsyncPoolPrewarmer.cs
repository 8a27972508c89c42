using System.Numerics;
using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Core;

/// <summary>
/// Fills the object pools ahead of need: each registered resource config asks for its <c>poolAmount</c> idle
/// instances, and the pre-warmer instantiates them asynchronously a few per frame (per request at most its
/// <c>batchLoadCount</c>, twice that while the game waits to start, less the instantiations in flight). The game
/// waits on <see cref="PoolingProgress"/> before a scene starts. A persistent singleton; main thread only.
/// </summary>
[ContentType]
public sealed class AsyncPoolPrewarmer : SingletonBase<AsyncPoolPrewarmer>
{
    /// <summary>The name the pre-warmer's object takes at creation.</summary>
    public const string ObjectName = "_AsyncPoolPrewarmer_";

    /// <summary>Process-wide: pre-warm instantiations completed (successfully or not); never reset during a run.</summary>
    public static int loadedCount;

    /// <summary>Process-wide: pre-warm instantiations requested; never reset during a run.</summary>
    public static int totalAddedCount;

    /// <summary>Process-wide: the requests waiting for their instantiations, first in first out.</summary>
    public static readonly Queue<ToPreload> preloadQueue = new();

    /// <summary>Where pre-warmed instances are made.</summary>
    public Vector3 defaultPreloadPost = new(1000f, 1000f, 1000f);

    /// <summary>Instantiations started and not yet completed.</summary>
    [ContentIgnore]
    public int pendingPooling { get; private set; }

    /// <summary>1 when nothing was requested, else the share of requested instances completed (at most 1).</summary>
    public static float PoolingProgress() => totalAddedCount == 0 ? 1f : Math.Min(1f, (float)loadedCount / totalAddedCount);

    /// <summary>
    /// Queues the instances the config's pool lacks (its <c>poolAmount</c> less the idle ones) and switches the
    /// per-frame step on; a config whose template is not loaded, or whose pool is full, queues nothing.
    /// </summary>
    public void AddToPreloadList(AssetReferenceResConfig config)
    {
        if (config?.LoadedTemplate is not { } template || ObjectPoolManager.Instance is not { } pools)
        {
            return;
        }

        var need = config.poolAmount - pools.GetPoolSize(template);
        if (need <= 0)
        {
            return;
        }

        var key = pools.GetUniqueNameOf(template);
        var ragdoll = template.ContainsComponent<IActiveRagdollController>();
        pools.CreatePoolSetting(key, config.onlyUsePreallocated, ragdoll);
        preloadQueue.Enqueue(new ToPreload(key, config, ragdoll, need));
        totalAddedCount += need;
        Enabled = true;
    }

    /// <summary>Forgets the process-wide counters and queue; tests call it between cases.</summary>
    internal static void ResetState()
    {
        loadedCount = 0;
        totalAddedCount = 0;
        preloadQueue.Clear();
    }

    protected override void Awake()
    {
        base.Awake();
        KeepAcrossScenes(ObjectName);

        Enabled = preloadQueue.Count > 0;
    }

    protected override void Update()
    {
        while (preloadQueue.Count > 0)
        {
            var request = preloadQueue.Dequeue();
            var budget = (request.preLoad.batchLoadCount * (WaitingToStart() ? 2 : 1)) - pendingPooling;
            var started = Math.Max(0, Math.Min(request.RemainCount, budget));
            var template = request.preLoad.LoadedTemplate;
            for (var i = 0; i < started; i++)
            {
                StartOne(request.poolKey, template);
            }

            request.RemainCount -= started;
            if (request.RemainCount > 0)
            {
                preloadQueue.Enqueue(request);
            }

            if (budget - started <= 0)
            {
                break;
            }
        }
    }

    private static bool WaitingToStart() =>
        GameRunTime.HasInstance && GameRunTime.Instance?.gameDataProvider is { WaitingToStart: true };

    private void StartOne(string key, Template? template)
    {
        pendingPooling++;
        if (template is null)
        {
            // The template was let go meanwhile: the instance counts as done, so the progress still reaches 1.
            Completed(key, null);
            return;
        }

        var handle = Assets.InstantiateAsync(template.Key, defaultPreloadPost, Quaternion.Identity);
        handle.Completed += h => Completed(key, h.Status == LoadStatus.Succeeded ? h.Result : null);
    }

    private void Completed(string key, SceneObject? instance)
    {
        if (instance is not null)
        {
            ObjectPoolManager.Instance?.AddInstanceToPool(key, instance);
        }

        loadedCount++;
        pendingPooling--;
        if (loadedCount >= totalAddedCount && !IsDestroyed)
        {
            Enabled = false;
        }
    }

    /// <summary>One pre-warm request.</summary>
    public sealed class ToPreload
    {
        public ToPreload(string poolKey, AssetReferenceResConfig preLoad, bool isRagdollPooling, int remainCount)
        {
            this.poolKey = poolKey;
            this.preLoad = preLoad;
            this.isRagdollPooling = isRagdollPooling;
            RemainCount = remainCount;
        }

        public string poolKey { get; }

        public AssetReferenceResConfig preLoad { get; }

        public bool isRagdollPooling { get; }

        /// <summary>Instances still to start.</summary>
        public int RemainCount { get; set; }
    }
}
