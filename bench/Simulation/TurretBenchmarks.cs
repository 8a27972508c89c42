using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.Entities.Systems;
using Engine.Hosting;
using Engine.Logging;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Simulation;

namespace Bench.Simulation;

/// <summary>
/// Headless frames (<c>HeadlessHost.Step()</c>, 1/60 s) with 10 turrets at a fire rate of 0.05 s, each with two
/// sockets and four monsters (hashed NPC props) in its target area: every frame each turret renews its search and
/// fires at what the search answered, so about a third of the frames carry a volley of 20 pooled projectiles whose
/// flights are tweened and ray-tested and whose objects go back to the pool when they end. With
/// <see cref="WithTurrets"/> false the turrets stay disabled: the monsters and the world alone, for the turrets' share.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TurretBenchmarks
{
    private const int Turrets = 10;
    private const int MonstersPerTurret = 4;

    private HeadlessHost? host;
    private readonly List<ShootAtTargetECS> turrets = [];

    /// <summary>Whether the turrets are enabled.</summary>
    [Params(false, true)]
    public bool WithTurrets { get; set; }

    /// <summary>Whether the monsters are registered props: without, the searches answer but every volley finds no prop and fires nothing.</summary>
    [Params(false, true)]
    public bool Shots { get; set; }

    /// <summary>Whether the shots show a pooled muzzle flash (handed back after 0.3 s through a delayed call).</summary>
    [Params(false, true)]
    public bool MuzzleFlash { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Warning;
        host = new HeadlessHost();
        SceneManager.CreateScene("bench");
        new SimulationStartup().CreateWorld();
        RandomKeeper.InitVariables(new DateTimeOffset(2024, 1, 1, 0, 0, 0, TimeSpan.Zero));
        var catalog = new ContentCatalog();
        catalog.AddText("bullet", ContentKind.Template, """{ "name": "Bullet" }""");
        catalog.AddText("flash", ContentKind.Template, """{ "name": "Flash" }""");
        Assets.UseCatalog(catalog);
        Assets.BackgroundReads = false;
        var bullet = Assets.LoadAsync<Template>("bullet");
        var flash = Assets.LoadAsync<Template>("flash");
        host.Step();

        uint propId = 100;
        for (int t = 0; t < Turrets; t++)
        {
            var centre = new Vector3(t * 40f, 0f, 20f);
            for (int i = 0; i < MonstersPerTurret; i++)
            {
                var monster = new SceneObject("monster").AddComponent<PropShell>();
                monster.Transform.Position = centre + new Vector3(i - 1.5f, 0f, 0f);
                monster.propInfo.propId = propId;
                monster.propInfo.propType = (sbyte)PROP_TYPE.PROP_NPC;
                monster.PreToggleHostInit(PROP_TYPE.PROP_NPC);
                monster.Init(PROP_TYPE.PROP_NPC);
                if (Shots)
                {
                    NetObjManager.NetworkProps[propId] = monster;
                }

                propId++;
            }

            var obj = new SceneObject("turret");
            obj.SetActive(false);
            obj.Transform.Position = new Vector3(t * 40f, 1f, 0f);
            var turret = obj.AddComponent<ShootAtTargetECS>();
            turret.atkSetting = new RangeAttackSettings { travelTime = 0.3f, travelDistance = 30f, chanceOfAccurate = 0f, randomRecoilAmount = 0f };
            var barrel = new SceneObject("barrel");
            barrel.Transform.SetParent(obj.Transform, false);
            turret.aimingTransform = barrel.Transform;
            turret.sockets = [Socket(barrel, -0.3f), Socket(barrel, 0.3f)];
            var area = new SceneObject("area");
            area.Transform.Position = centre;
            turret.targetArea = area.Transform;
            turret.muzzleFXGO = MuzzleFlash ? flash.Result : null;
            turret.projectileFxGO = bullet.Result;
            turrets.Add(turret);
            obj.SetActive(WithTurrets);
        }

        for (int i = 0; i < 240; i++)
        {
            host.Step();
        }

        if (WithTurrets && Shots && turrets.Sum(t => t.PendingRemove.Count) == 0)
        {
            throw new InvalidOperationException("The turrets fire at nothing.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        World.DisposeDefaultWorld();
        NetObjManager.ResetState();
    }

    /// <summary>One headless frame of 1/60 s.</summary>
    [Benchmark]
    public void Frame() => host!.Step();

    private static Transform Socket(SceneObject barrel, float x)
    {
        var socket = new SceneObject("socket");
        socket.Transform.SetParent(barrel.Transform, false);
        socket.Transform.LocalPosition = new Vector3(x, 0f, 0.5f);
        return socket.Transform;
    }
}
