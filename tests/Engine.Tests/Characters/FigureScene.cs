using System.Numerics;
using Engine.Animation;
using Engine.Characters;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Tests.Characters;

/// <summary>
/// A headless world for capsule figures: a floor whose top is at height 0, physics stepped by the loop, and
/// figures that walk on the spot or forward with a one-state graph of a procedural clip.
/// </summary>
internal sealed class FigureScene : IDisposable
{
    public FigureScene()
    {
        Host = new HeadlessHost();
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
    }

    public HeadlessHost Host { get; }

    /// <summary>A figure playing one clip in a loop; with a root velocity it walks forward.</summary>
    public CapsuleFigure Figure(HumanoidMotion motion, Vector3 at, float rootSpeed = 0f, string name = "Figure")
    {
        var graph = new AnimatorGraph();
        graph.AddLayer("Base").AddState(motion.ToString(), AnimationClip.Create(motion, 1f, true, new Vector3(0f, 0f, rootSpeed)));
        var figure = CapsuleFigure.Create(name, at, Quaternion.Identity, new Color(0.8f, 0.2f, 0.2f), graph);
        figure.Animator!.applyRootMotion = true;
        return figure;
    }

    /// <summary>Runs frames for the seconds of game time.</summary>
    public void Run(float seconds) => Host.Step((int)Math.Ceiling((seconds / Host.FrameStep) - 1e-6));

    /// <summary>The largest distance of a muscle from its bone's pose for it.</summary>
    public static float WorstMuscleGap(CapsuleFigure figure)
    {
        var worst = 0f;
        foreach (var bone in CapsuleFigure.PartBones)
        {
            worst = MathF.Max(worst, Vector3.Distance(figure.GetMuscle(bone)!.Position, figure.GetBone(bone)!.Position));
        }

        return worst;
    }

    public void Dispose() => Host.Dispose();
}
