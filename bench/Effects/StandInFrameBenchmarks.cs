using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Audio;
using Engine.Effects;
using Engine.Hosting;
using Engine.Logging;
using Engine.Navigation;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Splines;
using static Bench.Navigation.Blocks;

namespace Bench.Effects;

/// <summary>
/// One whole headless frame (<see cref="HeadlessHost.Step"/>, 1/60 s) of a scene that uses every stand-in of this
/// folder's issue at once, with the null renderer building the frame's draw list: 20 path agents walking on a
/// 60 × 60 m floor around a wall (one of them given a new destination each frame), a 2,000-particle fountain with
/// collisions, 10 sound items attached to moving objects, 10 spline followers, 20 decals and 5 lines. It reports
/// what a steady frame allocates.
/// </summary>
[MemoryDiagnoser]
public class StandInFrameBenchmarks
{
    private readonly List<NavAgent> agents = [];
    private readonly List<SceneObject> movers = [];
    private HeadlessHost? host;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Warning;
        var sounds = Path.Combine(Path.GetTempPath(), "quillfrost-bench-sounds");
        Directory.CreateDirectory(Path.Combine(sounds, "sounds"));
        // The null player needs the file to exist, not to be a real sound (it counts such a file as one second).
        File.WriteAllBytes(Path.Combine(sounds, "sounds", "hum.wav"), [0]);
        host = new HeadlessHost(new HeadlessHostOptions { Renderer = new NullRenderBackend { CollectsFrames = true } });
        host.Loop.Audio = new NullAudioPlayer(sounds);
        SceneManager.CreateScene("bench");
        new SceneObject("camera").AddComponent<Camera>().Transform.Position = new Vector3(0f, 5f, -20f);
        Block(Vector3.Zero, new Vector3(60f, 1f, 60f), 0f);
        Block(new Vector3(0f, 0f, 5f), new Vector3(12f, 3f, 0.5f), 3f);
        for (var i = 0; i < 20; i++)
        {
            var agent = new SceneObject("agent " + i).AddComponent<NavAgent>();
            agent.Transform.Position = new Vector3(-20f + (i * 2f), 0f, -10f);
            agents.Add(agent);
        }

        Fountain.Make(new Vector3(10f, 3f, 0f), 2000, 1100f, collisions: true);

        SoundItems.AddItem(new SoundItem { id = "hum", file = "sounds/hum.wav", loop = true, voiceLimit = 16 });
        var lane = new SceneObject("lane").AddComponent<SplineComputer>();
        lane.SetPoints([new Vector3(-20f, 2f, 20f), new Vector3(0f, 4f, 25f), new Vector3(20f, 2f, 20f)]);
        for (var i = 0; i < 10; i++)
        {
            var mover = new SceneObject("ship " + i);
            var follower = mover.AddComponent<SplineFollower>();
            follower.spline = lane;
            follower.followSpeed = 0.01f;
            follower.percent = i / 10d;
            SoundItems.PlayAttached("hum", mover.Transform);
            movers.Add(mover);
        }

        for (var i = 0; i < 20; i++)
        {
            var decal = new SceneObject("decal " + i).AddComponent<DecalProjector>();
            decal.Transform.SetPositionAndRotation(new Vector3(i - 10f, 0f, -5f), EulerAngles.ToRotation(new Vector3(-90f, 0f, 0f)));
        }

        for (var i = 0; i < 5; i++)
        {
            var line = new SceneObject("line " + i).AddComponent<LineRenderer>();
            line.SetPositions([new Vector3(i, 1f, 0f), new Vector3(i, 1f, 10f), new Vector3(i + 1f, 2f, 12f)]);
        }

        for (var i = 0; i < 300; i++)
        {
            Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Loop.Audio.Dispose();
        host?.Dispose();
    }

    [Benchmark]
    public void Step()
    {
        // One agent a frame heads for the other side of the wall; the others keep walking their paths.
        var agent = agents[frame % agents.Count];
        agent.SetDestination(new Vector3(((frame * 7) % 40) - 20f, 0f, (frame / agents.Count) % 2 == 0 ? 15f : -15f));
        frame++;
        host!.Step();
    }
}
