using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.Hosting;
using Engine.Logging;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Timing;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Bench.Characters;

/// <summary>
/// Impact effects as a busy fight makes them. <see cref="SpawnEffectFrame"/>: one frame (1/60 s) in which 200 hits on
/// an ice wall each spawn their surface effect (a pooled burst of 5 particles; with <see cref="Decals"/> also a
/// decal quad, tested at its corners while the second's budget lasts and queued after, 100 kept); the bursts go back
/// to their pool after their own 0.05 s, so the frame holds a steady number of them. <see cref="EmptyFrame"/> is the
/// same frame without the hits, to take the hits' share within one run. <see cref="DecalTick"/>: one upkeep tick of
/// the decal manager with 100 decals placed, of which every one failed its later corner test and waits on screen
/// for its removal delay (the longest list the tick walks).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SurfaceEffectBenchmarks
{
    private const int HitsPerFrame = 200;

    private HeadlessHost? host;
    private SceneObject? wall;
    private ImpactEvent? bullet;
    private DecalManager? decalsForTick;
    private float tickTime;

    [Params(false, true)]
    public bool Decals { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Warning;
        host = new HeadlessHost();
        SceneManager.CreateScene("bench");
        var catalog = new ContentCatalog();
        catalog.AddText("burst", ContentKind.Template, """
            { "name": "Burst", "components": [ { "$type": "ParticleSystem",
              "main": { "duration": 0.02, "loop": false, "startLifetime": { "constant": 0.03 }, "startSpeed": { "constant": 1 }, "playOnAwake": true },
              "emission": { "bursts": [ { "time": 0, "count": { "constant": 5 } } ] } } ] }
            """);
        catalog.AddText("mark", ContentKind.Template, """
            { "name": "Mark", "components": [ { "$type": "DecalProjector", "size": [0.2, 0.2], "material": { "color": [0.2, 0.4, 0.9, 1] } } ] }
            """);
        Assets.UseCatalog(catalog);
        Assets.Types.RegisterAssembly(typeof(Quillfrost.GameInfo).Assembly);
        Assets.BackgroundReads = false;
        var burst = Load("burst");
        var mark = Load("mark");
        _ = ObjectPoolManager.Instance!;

        var eye = new SceneObject("eye") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(0, 0, -3);
        eye.AddComponent<Camera>();

        bullet = new ImpactEvent { effectName = "bullet" };
        var effect = new SurfaceEffect();
        effect.m_Objects[0].Template = burst;
        effect.m_Templates.Add(mark);
        var ice = new SurfaceType();
        ice.ImpactFX.Add(new ImpactFXInfo { ImpactEvent = bullet, SurfaceEffect = effect });
        var managerObject = new SceneObject("surfaces");
        managerObject.AddComponent<SurfaceManager>();

        wall = new SceneObject("ice wall");
        wall.Transform.LocalScale = new Vector3(8, 8, 0.2f);
        wall.AddComponent<BoxCollider>();
        wall.AddComponent<SurfaceIdentifier>().SurfaceType = ice;
        Engine.Physics.Physics.SyncTransforms();

        // Warm the pools, the caches, the decal lists and the return queue to their steady size.
        for (int i = 0; i < 60; i++)
        {
            SpawnEffectFrame();
        }

        decalsForTick = DecalManager.Instance!;
        decalsForTick.RemoveDelay = float.MaxValue;
        decalsForTick.RemoveFadeoutSpeed = 10f;
        decalsForTick.MaxQuadRaycastsPerSecond = 0;
        DecalManager.CleanUpAll();
        for (int i = 0; i < 100; i++)
        {
            DecalManager.Spawn(mark, null, new Vector3((i % 10 * 0.3f) - 1.5f, (i / 10 * 0.3f) - 1.5f, -0.1f), -Vector3.UnitZ, 0f, 0f, 0f, 1f, staticSurface: true);
        }

        // Without the wall every later corner test fails: the 100 wait in the removal list.
        wall.SetActive(false);
        Engine.Physics.Physics.SyncTransforms();
        tickTime = Time.GameTime;
        for (int i = 0; i < 200; i++)
        {
            DecalTick();
        }

        wall.SetActive(true);
        Engine.Physics.Physics.SyncTransforms();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SurfaceManager.ResetState();
        DecalManager.ResetState();
        host?.Dispose();
    }

    [Benchmark]
    public void SpawnEffectFrame()
    {
        var transform = wall!.Transform;
        for (int i = 0; i < HitsPerFrame; i++)
        {
            var point = new Vector3((i % 20 * 0.3f) - 3f, (i / 20 * 0.3f) - 1.5f, -0.1f);
            SurfaceManager.SpawnEffect(transform, point, -Vector3.UnitZ, bullet, null, null, Decals, 1f);
        }

        host!.Step();
    }

    [Benchmark]
    public void EmptyFrame() => host!.Step();

    [Benchmark]
    public void DecalTick()
    {
        tickTime += 0.6f;
        decalsForTick!.Tick(tickTime, 0.6f);
    }

    private Template Load(string key)
    {
        var handle = Assets.LoadAsync<Template>(key);
        host!.Step();
        return handle.Result!;
    }
}
