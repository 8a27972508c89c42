using System.Numerics;
using Engine.Hosting;
using Engine.Logging;
using Engine.Rendering;
using Quillfrost.EngineRigs;

namespace Bench.Characters;

/// <summary>The stage of the crowd benchmarks: a floor and capsule figures walking, ten to a row, 2.5 m apart.</summary>
internal static class WalkingCrowd
{
    /// <summary>
    /// A headless host with <paramref name="figures"/> walking figures; the loop steps physics by itself only when
    /// asked, and the old way of taking in kinematic bodies is used when asked.
    /// </summary>
    public static HeadlessHost Start(int figures, bool autoStepPhysics, bool oldPath)
    {
        Log.Console.MinimumLevel = LogLevel.Warning;
        var host = new HeadlessHost();
        host.Loop.AutoStepPhysics = autoStepPhysics;
        host.Loop.PhysicsWorld.SlowKinematics = oldPath;
        FigureStage.Floor(400f, Color.Gray);
        var graph = FigureStage.Graph();
        for (var i = 0; i < figures; i++)
        {
            var figure = FigureStage.Figure("Walker " + i, new Vector3((i % 10) * 2.5f, 0f, (i / 10) * 2.5f), Quaternion.Identity, Color.Gray, graph);
            FigureStage.Press(figure, FigureStage.WalkPhase);
        }

        return host;
    }
}
