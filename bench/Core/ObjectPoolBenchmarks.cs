/*
 * Times a spawn-and-despawn pair and a resource-id lookup against state that Setup builds once.
 * Setup loads the crate template from an in-memory catalog, adds it to the pool, registers three
 * id tables and runs the spawn benchmark once. Cleanup resets the static theme state before
 * disposing the host.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.Hosting;
using Engine.Logging;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Core;

namespace Bench.Core;

/// <summary>
/// The object pool's hot path: hand out 100 idle instances of a template (a crate with one child) at a pose and
/// take them back, and a resource-id lookup over three registered tables. Steady state allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class ObjectPoolBenchmarks
{
    private const int Batch = 100;
    private readonly SceneObject[] spawned = new SceneObject[Batch];
    private HeadlessHost? host;
    private Template? crate;

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Error;
        host = new HeadlessHost();
        var catalog = new ContentCatalog();
        catalog.AddText("crate", ContentKind.Template, """{ "name": "Crate", "children": [ { "name": "Lid" } ] }""");
        Assets.UseCatalog(catalog);
        Assets.Types.RegisterAssembly(typeof(Quillfrost.GameInfo).Assembly);
        Assets.BackgroundReads = false;
        SceneManager.CreateScene("bench");
        // Result is read only after the step, which gives the load a frame to finish.
        var load = Assets.LoadAsync<Template>("crate");
        host.Step();
        crate = load.Result!;
        ObjectPoolManager.Instance!.AddToPool(crate, Vector3.Zero, Quaternion.Identity, onlyUsePreallocated: false, isRagdoll: false, Batch);

        AssetTheme.ResetState();
        for (var t = 0; t < 3; t++)
        {
            var table = new SceneObject("table" + t).AddComponent<AssetReferences>();
            for (var i = 0; i < 1000; i++)
            {
                // Keys run on across the tables (0–999, 1000–1999, 2000–2999), so no id occurs
                // twice.
                table.PropLookupDict[(uint)((t * 1000) + i)] = new AssetReferenceResConfig();
            }

            AssetTheme.globalAssetRefs.Add(table);
        }

        SpawnAndDespawn();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AssetTheme.ResetState();
        host?.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public void SpawnAndDespawn()
    {
        for (var i = 0; i < Batch; i++)
        {
            spawned[i] = ObjectPoolManager.Spawn(crate, new Vector3(i, 0, 0), Quaternion.Identity)!;
        }

        // Despawning starts only once the whole batch is out, so no spawn can reuse an instance
        // from the same call.
        for (var i = 0; i < Batch; i++)
        {
            ObjectPoolManager.Despawn(spawned[i]);
        }
    }

    /// <summary>
    /// Id 2500 is 2 * 1000 + 500, a key only the table added last holds.
    /// </summary>
    [Benchmark]
    public AssetReferenceResConfig? LookUpInTheThirdTable() => AssetTheme.PropLookUpByResID(2500u);
}
