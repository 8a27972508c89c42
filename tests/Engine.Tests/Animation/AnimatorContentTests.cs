/*
 * Loads an animator graph and a capsule figure from JSON content and checks that they arrive
 * intact and play. The scene names the graph by its key, the host steps until the load is done,
 * and the figure then supplies the animator. Setting the phase parameter drives the loaded
 * any-state transition into the nested walk state.
 */
using Engine.Characters;
using Engine.Rendering;
using Engine.Runtime;

using static Engine.Tests.Assets.ContentFixture;

namespace Engine.Tests.Animation;

public sealed class AnimatorContentTests
{
    /// <summary>
    /// A destination is written relative to its layer, as "WalkMotion.Walk", while the full path
    /// hash checked in the test starts with the layer name "Base".
    /// </summary>
    private const string Graph = """
        {
          "$type": "AnimatorGraph",
          "parameters": [ { "name": "L0MotionPhase", "type": "Int" } ],
          "layers": [ {
            "name": "Base",
            "states": [ { "name": "Idle", "clip": { "motion": "Idle", "length": 2 } } ],
            "stateMachines": [ { "name": "WalkMotion", "states": [ {
              "name": "Walk",
              "clip": { "motion": "Walk", "length": 1, "rootVelocity": [0, 0, 1.2], "events": [ { "functionName": "FootDown", "time": 0.5 } ] }
            } ] } ],
            "entryTransitions": [ { "destination": "Idle" } ],
            "anyStateTransitions": [ {
              "destination": "WalkMotion.Walk", "duration": 0,
              "conditions": [ { "parameter": "L0MotionPhase", "mode": "Equals", "threshold": 9000 } ]
            } ]
          } ]
        }
        """;

    private const string Figure = """
        {
          "objects": [ { "name": "Walker", "components": [ { "$type": "CapsuleFigure", "tint": "#CC3333", "graph": "zombie" } ] } ]
        }
        """;

    [Fact]
    public void AGraphAndAFigureWrittenAsContentLoadAndPlay()
    {
        using var host = Create(Settings("zombie", Graph), Scene("street", Figure));
        var load = Engine.Assets.Assets.LoadSceneAsync("street");
        host.Step();
        Assert.True(load.IsDone);
        var figure = SceneObject.FindObjectOfType<CapsuleFigure>()!;
        Assert.Equal(Color.FromBytes(0xCC, 0x33, 0x33), figure.tint);
        var animator = figure.Animator!;
        // The animator must hold the very graph object the figure loaded, not an equal one.
        Assert.Same(figure.graph, animator.graph);

        animator.SetInteger("L0MotionPhase", 9000);
        // The transition has duration 0, so no blend has to run out before the walk is the current
        // state.
        host.Step(2);
        Assert.Equal(Animator.StringToHash("Base.WalkMotion.Walk"), animator.GetCurrentAnimatorStateInfo(0).fullPathHash);
        Assert.Equal(1.2f, animator.graph!.layers[0].stateMachines[0].states[0].clip!.rootVelocity.Z);
    }
}
