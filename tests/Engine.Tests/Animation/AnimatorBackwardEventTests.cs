/*
 * Plays a one-second clip forward and backward and compares the order in which its events arrive.
 * The graph and the figure are written as content, loaded as a scene through the host, and an Ear
 * component on the animator's object records each call. The test restarts the state at a chosen
 * end once the Ear is in place.
 */
using Engine.Characters;
using Engine.Runtime;

using static Engine.Tests.Assets.ContentFixture;

namespace Engine.Tests.Animation;

/// <summary>A clip's events while its state plays backward (a door closing): each is met once, from the end down.</summary>
public sealed class AnimatorBackwardEventTests
{
    private const string Graph = """
        {
          "$type": "AnimatorGraph",
          "layers": [ {
            "name": "Base",
            "states": [ { "name": "Doors", "clip": { "motion": "Idle", "length": 1, "loop": false, "events": [
              { "functionName": "Opening", "time": 0 }, { "functionName": "Half", "time": 0.5 }, { "functionName": "Opened", "time": 1 } ] } } ],
            "entryTransitions": [ { "destination": "Doors" } ]
          } ]
        }
        """;

    private const string Figure = """
        {
          "objects": [ { "name": "Door", "components": [ { "$type": "CapsuleFigure", "graph": "doors" } ] } ]
        }
        """;

    [Theory]
    [InlineData(1f, 0f, "Opening,Half,Opened")]
    [InlineData(-1f, 1f, "Opened,Half,Opening")]
    public void EachEventIsMetOnceInTheDirectionOfPlay(float speed, float from, string heard)
    {
        using var host = Create(Settings("doors", Graph), Scene("lift", Figure));
        var load = Engine.Assets.Assets.LoadSceneAsync("lift");
        host.Step();
        Assert.True(load.IsDone);
        var figure = SceneObject.FindObjectOfType<CapsuleFigure>()!;
        var animator = figure.Animator!;
        // Events call methods by name on the animator's own object, so Ear's method names must
        // match the functionName values in Graph.
        var ear = animator.SceneObject.AddComponent<Ear>();
        host.Step();
        // Drops whatever was heard while the state played from its entry, before the run under
        // test.
        ear.Heard.Clear();

        animator.speed = speed;
        animator.Play("Doors", 0, from);
        // The clip doesn't loop, so steps past its end must add no second call.
        host.Step(150);
        Assert.Equal(heard, string.Join(",", ear.Heard));
    }

    private sealed class Ear : Component
    {
        public List<string> Heard { get; } = [];

        public void Opening() => Heard.Add(nameof(Opening));

        public void Half() => Heard.Add(nameof(Half));

        public void Opened() => Heard.Add(nameof(Opened));
    }
}
