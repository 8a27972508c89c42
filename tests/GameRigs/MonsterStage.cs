using System.Numerics;
using Engine.Animation;
using Engine.Characters;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Characters;

namespace Quillfrost.GameRigs;

/// <summary>
/// A capsule-figure monster dressed as the game's monsters are: the figure (animated "Character" root, ragdoll and
/// its behaviour) with a motion controller holding the stand-in motions (idle, walk, death), the skinned animator,
/// the AI input source on the root, and the animation-event handler on the animated root. The prop shell is added by
/// whoever makes the prop. Main thread.
/// </summary>
public static class MonsterStage
{
    public const int IdlePhase = AnimationPhases.GenericIdle;
    public const int WalkPhase = AnimationPhases.Walk;
    public const int DeathPhase = AnimationPhases.Death;

    /// <summary>
    /// Layer "Base" with the four synchronised parameters: entry to "Idle"; from any state to "StageWalk.Walk" (1 s
    /// loop at 1.2 m/s, "FootDown" at 0 and 0.5), "StageDeath.Death" (played once, held) and "Idle" on their phases.
    /// </summary>
    public static AnimatorGraph Graph()
    {
        var graph = new AnimatorGraph()
            .AddParameter("L0MotionPhase", AnimatorParameterType.Int)
            .AddParameter("L0MotionForm", AnimatorParameterType.Int)
            .AddParameter("L0MotionParameter", AnimatorParameterType.Int)
            .AddParameter("NormalizedAnimOffset", AnimatorParameterType.Float);
        var layer = graph.AddLayer("Base");
        layer.AddState("Idle", AnimationClip.Create(HumanoidMotion.Idle, 2f, true));
        layer.AddStateMachine(nameof(StageWalk)).AddState(StageWalk.State, AnimationClip.Create(HumanoidMotion.Walk, 1f, true, new Vector3(0f, 0f, 1.2f)).AddEvent("FootDown", 0f).AddEvent("FootDown", 0.5f));
        layer.AddStateMachine(nameof(StageDeath)).AddState(StageDeath.State, AnimationClip.Create(HumanoidMotion.Death, 1.2f, false));
        layer.AddEntryTransition("Idle");
        Enter(layer, "Idle", IdlePhase);
        Enter(layer, nameof(StageWalk) + "." + StageWalk.State, WalkPhase);
        Enter(layer, nameof(StageDeath) + "." + StageDeath.State, DeathPhase);
        return graph;
    }

    /// <summary>Dresses an active object as a monster (before its prop shell is added); answers the figure.</summary>
    public static CapsuleFigure Dress(SceneObject root, AnimatorGraph graph, Color tint)
    {
        ArgumentNullException.ThrowIfNull(root);
        // The figure reads its tint and graph when it builds, so it is built by hand before it wakes.
        bool active = root.ActiveSelf;
        root.SetActive(false);
        var figure = root.AddComponent<CapsuleFigure>();
        figure.tint = tint;
        figure.graph = graph;
        figure.Build();
        root.SetActive(active);
        root.AddComponent<AIInputSource>();
        var controller = root.AddComponent<MotionController>();

        // The character moves as its animated root, which the prop also moves (the ragdoll's target root).
        controller.characterTransform = figure.Character;
        controller.AddMotion(new StageIdle());
        controller.AddMotion(new StageWalk());
        controller.AddMotion(new StageDeath());
        root.AddComponent<SkinnedAnimator>();
        figure.Character!.SceneObject.AddComponent<AnimationEventHandler>();
        return figure;
    }

    private static void Enter(AnimatorLayer layer, string state, int phase) =>
        layer.AddAnyStateTransition(state, 0.2f).When("L0MotionPhase", AnimatorConditionMode.Equals, phase);
}
