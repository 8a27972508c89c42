using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Logging;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;

namespace Bench.Rendering;

/// <summary>
/// Building one frame's draw list with its batches (what every render backend does first: the list, then per
/// camera culling, levels of detail and grouping) for a scene of mesh renderers, one camera, two lights and a few
/// overlay widgets. With moving objects every world matrix is recomputed.
/// </summary>
[MemoryDiagnoser]
public class RenderFrameBenchmarks
{
    private readonly RenderFrame frame = new();
    private HeadlessHost? host;
    private SceneObject[] objects = [];
    private float angle;

    [Params(1000, 10000)]
    public int Meshes { get; set; }

    [Params(true, false)]
    public bool Moving { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Warning;
        host = new HeadlessHost();
        new SceneObject("camera").AddComponent<Camera>();
        new SceneObject("sun").AddComponent<Light>();
        new SceneObject("lamp").AddComponent<Light>().Type = LightType.Point;
        var hud = new SceneObject("hud");
        hud.AddComponent<OverlayText>().Text = "score";
        hud.AddComponent<OverlayPanel>();
        hud.AddComponent<OverlayProgressBar>();
        objects = new SceneObject[Meshes];
        for (var i = 0; i < Meshes; i++)
        {
            var obj = new SceneObject("mesh " + i);
            obj.Transform.LocalPosition = new Vector3(i % 100, 0f, i / 100);
            obj.AddComponent<MeshRenderer>().Mesh = (PrimitiveMesh)(i % 5);
            objects[i] = obj;
        }

        host.Step(2);
        Build();
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public int Build()
    {
        if (Moving)
        {
            angle += 0.01f;
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
            foreach (var obj in objects)
            {
                obj.Transform.LocalRotation = rotation;
            }
        }

        RenderFrameBuilder.Build(host!.Loop.RenderWorld, 1280, 720, frame);
        return frame.Meshes.Count;
    }
}
