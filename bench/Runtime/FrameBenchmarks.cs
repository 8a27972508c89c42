using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Logging;
using Engine.Runtime;
using Engine.Timing;

namespace Bench.Runtime;

/// <summary>
/// One headless frame of the engine loop with 1,000 scene objects, each carrying one component that updates and
/// one that late-updates; the frame step is 1/60 s against the 0.02 s fixed step, as in play.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost? host;

    [Params(1000)]
    public int Objects { get; set; }

    /// <summary>With transform work the components move and read their objects; without, they bump a counter.</summary>
    [Params(true, false)]
    public bool TransformWork { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Warning;
        host = new HeadlessHost();
        for (var i = 0; i < Objects; i++)
        {
            var obj = new SceneObject("object " + i);
            if (TransformWork)
            {
                obj.AddComponent<Spinner>();
                obj.AddComponent<Follower>();
            }
            else
            {
                obj.AddComponent<Counter>();
                obj.AddComponent<LateCounter>();
            }
        }

        // Warm the loop: starts run, lists reach their size.
        host.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public void OneFrame() => host!.Step();

    /// <summary>Turns its object a little each frame.</summary>
    public sealed class Spinner : Component
    {
        private float angle;

        protected override void Update()
        {
            angle += Time.DeltaTime;
            Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, angle);
        }
    }

    /// <summary>Reads its object's world position after all updates.</summary>
    public sealed class Follower : Component
    {
        public System.Numerics.Vector3 Last { get; private set; }

        protected override void LateUpdate() => Last = Transform.Position;
    }

    /// <summary>The cheapest update: what the loop itself costs per component.</summary>
    public sealed class Counter : Component
    {
        public int Count { get; private set; }

        protected override void Update() => Count++;
    }

    /// <summary>The cheapest late update.</summary>
    public sealed class LateCounter : Component
    {
        public int Count { get; private set; }

        protected override void LateUpdate() => Count++;
    }
}
