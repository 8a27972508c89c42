using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Characters;
using Engine.Hosting;
using Engine.Logging;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.GameRigs;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Bench.Characters;

/// <summary>
/// The motion-state sync of 100 hosted monsters (capsule figures dressed by the monster stage), each changing its
/// layer-0 phase once a second at its own frame: per frame, what the motion controllers hand their skinned animators
/// (change detection on all 100, and on about 1.7 of them a record from the pool applied, encoded for the scene
/// server and returned) and the registry's auto-clear step on all 100. One invocation is a second of 60 frames;
/// figures are per frame.
/// </summary>
[MemoryDiagnoser]
public class MotionSyncBenchmarks
{
    private const int FramesPerInvoke = 60;

    private readonly List<Quillfrost.Characters.SkinnedAnimator> animators = [];
    private MotionControllerState[] states = [];
    private HeadlessHost? host;
    private ISceneServerSender? previousServer;
    private int frame;

    [Params(100)]
    public int Monsters { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Warning;
        host = new HeadlessHost();
        previousServer = GameRunTime.SceneServer;
        GameRunTime.SceneServer = new EncodingSceneServer();
        var graph = MonsterStage.Graph();
        states = new MotionControllerState[Monsters];
        for (int i = 0; i < Monsters; i++)
        {
            var root = new SceneObject("Monster " + i);
            root.Transform.Position = new Vector3((i % 10) * 2.5f, 0f, (i / 10) * 2.5f);
            MonsterStage.Dress(root, graph, Color.Gray);
            var shell = root.AddComponent<PropShell>();
            shell.propInfo.propId = (uint)(1000 + i);
            shell.StartHosting();
            root.GetComponent<MotionController>()!.Enabled = false;
            animators.Add(root.GetComponent<Quillfrost.Characters.SkinnedAnimator>()!);
            states[i].AnimatorStates = [new MotionLayerState { MotionPhase = MonsterStage.WalkPhase, AutoClearMotionPhase = true }];
        }

        host.Step();

        // Warm up: every monster has sent, the pool and the encode buffer have their size.
        for (int i = 0; i < 2; i++)
        {
            OneSecond();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameRunTime.SceneServer = previousServer;
        host?.Dispose();
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void OneSecond()
    {
        for (int f = 0; f < FramesPerInvoke; f++)
        {
            frame++;
            for (int i = 0; i < animators.Count; i++)
            {
                ref var layer = ref states[i].AnimatorStates[0];
                if ((frame + i) % FramesPerInvoke == 0)
                {
                    layer.MotionPhase = layer.MotionPhase == MonsterStage.WalkPhase ? MonsterStage.DeathPhase : MonsterStage.WalkPhase;
                }

                animators[i].SetAnimatorProperties(ref states[i]);
            }

            for (int i = 0; i < animators.Count; i++)
            {
                animators[i].CheckClear();
            }
        }
    }

    /// <summary>Stands in for the scene connection: encodes each record into one reused buffer, as the session's write buffer takes it.</summary>
    private sealed class EncodingSceneServer : ISceneServerSender
    {
        private byte[]? buffer = new byte[256];

        public bool SendToScene(IProtoObject message, bool important)
        {
            message.__encode(ref buffer, 0);
            return true;
        }
    }
}
