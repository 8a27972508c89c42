using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Animation;
using Engine.Hosting;
using Engine.Input;
using Engine.Logging;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Cartmode;
using Quillfrost.Core;
using Quillfrost.GameRigs;

namespace Bench.Cartmode;

/// <summary>
/// The cart's pile, the touch and the magnets at their sizes in a busy level: the basket's settling pass over 300
/// items settling in it (none still long enough to join), one touch pushing the 50 items it holds for a physics step,
/// and the magnet world's pairwise forces among 100 magnets that are on (9,900 pairs). Reported with the bytes
/// allocated.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PileBenchmarks
{
    private HeadlessHost? host;
    private ItemCollectionManager? basket;
    private TouchInteraction? touch;
    private MagnetWorld? world;

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Warning;
        var script = new ScriptedInputSource();
        host = new HeadlessHost(new HeadlessHostOptions { FrameStep = 1.0 / 60.0, Input = new InputSystem(script) });
        SceneManager.CreateScene("bench");
        RandomKeeper.InitVariables(new DateTimeOffset(2024, 1, 1, 0, 0, 0, TimeSpan.Zero));
        CartStage.Floor(new Vector3(0f, -0.5f, 0f), new Vector3(2000f, 1f, 2000f));

        // 300 items the basket has taken, lying apart, each past its settling time but still moving up and down (so
        // each pass reads its vertical speed) and none joining.
        basket = new SceneObject("basket").AddComponent<ItemCollectionManager>();
        basket.stayedTimeRequirement = float.MaxValue;
        var settling = new List<PhysicalObject>();
        for (var i = 0; i < 300; i++)
        {
            var item = Item(new Vector3(50f + ((i % 20) * 0.5f), 5f, (i / 20) * 0.5f), 0);
            settling.Add(item);
            basket.OnTriggerEnter(item.GetComponent<Collider>()!);
        }

        // 50 items in a cluster that one finger grabs and pushes.
        for (var i = 0; i < 50; i++)
        {
            Item(new Vector3(((i % 5) - 2) * 0.3f, 0.12f + ((i / 25) * 0.3f), (((i / 5) % 5) - 2) * 0.3f), 10);
        }

        var eye = new SceneObject("camera");
        eye.Transform.Position = new Vector3(0f, 2f, -4f);
        eye.Transform.Rotation = Engine.Entities.Mathematics.VectorMath.LookRotationSafe(new Vector3(0f, -2f, 4f), Vector3.UnitY);
        var camera = eye.AddComponent<Camera>();
        var holder = new SceneObject("touch");
        holder.SetActive(false);
        touch = holder.AddComponent<TouchInteraction>();
        touch.maincam = camera;
        touch.effectRadius = 2f;
        touch.interactableObjectLayer = 1 << 10;
        touch.backgroundLayer = 1 << 0;
        touch.forceStrengthByDistance = AnimationCurve.Constant(100f);
        holder.SetActive(true);
        var at = camera.WorldToScreenPoint(new Vector3(0f, 0.2f, 0f));
        script.Touch(1, new Vector2(at.X, at.Y));
        host.Step();
        script.Touch(1, new Vector2(at.X + 20f, at.Y));
        host.Step();
        script.Touch(1, new Vector2(at.X + 40f, at.Y));
        host.Step();
        if (touch.States.Count != 1 || touch.States[1].controllingPOs.Count != 50 || touch.States[1].forceToApply == Vector3.Zero)
        {
            throw new InvalidOperationException($"the touch holds {touch.States.Values.Sum(s => s.controllingPOs.Count)} items");
        }

        // 100 magnets that are on, each under a parent of its own, far from everything else.
        world = MagnetWorld.Instance!;
        for (var i = 0; i < 100; i++)
        {
            var parent = new SceneObject("rack " + i);
            var o = new SceneObject("magnet " + i);
            o.SetActive(false);
            o.Transform.SetParent(parent.Transform, false);
            o.Transform.Position = new Vector3(-200f + ((i % 10) * 2f), 50f + ((i / 10) * 2f), 0f);
            var body = o.AddComponent<Rigidbody>();
            body.UseGravity = false;
            var magnet = o.AddComponent<Magnet>();
            magnet.MagnetForce = 10f;
            magnet.MagneticPole = (Pole)(i % 2);
            magnet.RigidBody = body;
            magnet.OnByDefault = true;
            o.SetActive(true);
        }

        host.Step();
        foreach (var item in settling)
        {
            item.rb!.Velocity = new Vector3(0f, 1f, 0f);
        }

        basket.stayedTimeRequirement = 0f;
        basket.UpdateObjectToStatic();
        if (basket._pendingStablizeList.Count != 300)
        {
            throw new InvalidOperationException($"{basket._pendingStablizeList.Count} items settle");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    /// <summary>The basket's settling pass over 300 settling items.</summary>
    [Benchmark]
    public void SettleThreeHundredItems() => basket!.UpdateObjectToStatic();

    /// <summary>One physics step of a touch's force on the 50 items it holds.</summary>
    [Benchmark]
    public void PushFiftyHeldItems() => touch!.ApplyForces();

    /// <summary>One step of the pairwise forces among 100 magnets.</summary>
    [Benchmark]
    public void HundredMagnetsStep() => world!.ApplyForces();

    private static PhysicalObject Item(Vector3 at, int layer)
    {
        var o = new SceneObject("item");
        o.SetActive(false);
        o.Layer = layer;
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vector3(CartItems.Size, CartItems.Size, CartItems.Size);
        o.AddComponent<Rigidbody>().UseGravity = false;
        o.AddComponent<BoxCollider>();
        var item = o.AddComponent<PhysicalObject>();
        item.turnedOn = true;
        o.SetActive(true);
        return item;
    }
}
