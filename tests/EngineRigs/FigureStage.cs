using System.Numerics;
using Engine.Animation;
using Engine.Characters;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;

namespace Quillfrost.EngineRigs;

/// <summary>
/// The stage the figures show, the engine tests and the character benchmarks share: a floor, a state graph of the
/// procedural clips keyed by motion phase, and figures with a motion controller (idle, walk, fall, lie) on their
/// animated root. Main thread.
/// </summary>
public static class FigureStage
{
    public const int IdlePhase = 100;
    public const int WalkPhase = 9000;
    public const int FallPhase = 9050;
    public const int LiePhase = 9300;

    /// <summary>
    /// Layer "Base" with the parameter "L0MotionPhase": entry to "Idle"; from any state to "WalkMotion.Walk" (1 s loop at
    /// 1.2 m/s, "FootDown" at 0 and 0.5), "Fall" and "Lie" on their phases; "Idle" on phase 100.
    /// </summary>
    public static AnimatorGraph Graph()
    {
        var graph = new AnimatorGraph().AddParameter("L0MotionPhase", AnimatorParameterType.Int);
        var layer = graph.AddLayer("Base");
        layer.AddState("Idle", AnimationClip.Create(HumanoidMotion.Idle, 2f, true));
        layer.AddStateMachine("WalkMotion").AddState("Walk", AnimationClip.Create(HumanoidMotion.Walk, 1f, true, new Vector3(0f, 0f, 1.2f)).AddEvent("FootDown", 0f).AddEvent("FootDown", 0.5f));
        layer.AddState("Fall", AnimationClip.Create(HumanoidMotion.Fall, 0.6f, true));
        layer.AddState("Lie", AnimationClip.Create(HumanoidMotion.Lie, 2f, true));
        layer.AddEntryTransition("Idle");
        Enter(layer, "Idle", IdlePhase);
        Enter(layer, "WalkMotion.Walk", WalkPhase);
        Enter(layer, "Fall", FallPhase);
        Enter(layer, "Lie", LiePhase);
        return graph;
    }

    /// <summary>A static floor whose top is at height 0, drawn as a plane of the colour.</summary>
    public static SceneObject Floor(float size, Color color)
    {
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        var surface = new SceneObject("FloorSurface");
        surface.Transform.LocalScale = new Vector3(size / 10f, 1f, size / 10f);
        var renderer = surface.AddComponent<MeshRenderer>();
        renderer.Mesh = PrimitiveMesh.Plane;
        renderer.Color = color;
        return floor;
    }

    /// <summary>A figure with a motion controller (idle, walk, fall, lie) and its input on the animated root.</summary>
    public static CapsuleFigure Figure(string name, Vector3 at, Quaternion facing, Color tint, AnimatorGraph graph)
    {
        var figure = CapsuleFigure.Create(name, at, facing, tint, graph);
        var character = figure.Character!.SceneObject;
        character.AddComponent<FigureInput>();
        var controller = character.AddComponent<MotionController>();
        controller.AddMotion(new IdleMotion());
        controller.AddMotion(new PhaseMotion("Walk", WalkPhase, 10f, followsAnimation: true));
        controller.AddMotion(new PhaseMotion("Fall", FallPhase, 20f) { Holds = true });
        controller.AddMotion(new PhaseMotion("Lie", LiePhase, 30f) { Holds = true });
        return figure;
    }

    /// <summary>Holds the figure's key for the phase pressed (or lets go of it).</summary>
    public static void Press(CapsuleFigure figure, int phase, bool pressed = true)
    {
        var input = figure.Character!.SceneObject.GetComponent<FigureInput>()!;
        if (pressed)
        {
            input.Pressed.Add(phase);
        }
        else
        {
            input.Pressed.Remove(phase);
        }
    }

    private static void Enter(AnimatorLayer layer, string state, int phase) =>
        layer.AddAnyStateTransition(state, 0.2f).When("L0MotionPhase", AnimatorConditionMode.Equals, phase);
}
