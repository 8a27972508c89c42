/*
 * Loads a scene from JSON through the asset system and lets the host's own loop step it, so
 * component names, their values and automatic physics stepping are checked together.
 */
using Engine.Physics;
using Engine.Runtime;

using static Engine.Tests.Assets.ContentFixture;

namespace Engine.Tests.Physics;

public class PhysicsContentTests
{
    private const string Drop = """
        {
          "objects": [
            { "name": "Floor", "position": [0, -0.5, 0], "components": [ { "$type": "BoxCollider", "Size": [20, 1, 20] } ] },
            {
              "name": "Ball",
              "position": [0, 3, 0],
              "components": [
                { "$type": "SphereCollider", "Radius": 0.25 },
                { "$type": "Rigidbody", "Mass": 3, "Drag": 0.1 }
              ]
            }
          ]
        }
        """;

    [Fact]
    public void A_scene_file_names_bodies_and_colliders_and_the_loop_drops_the_ball_onto_the_floor()
    {
        using var host = Create(Scene("drop", Drop));
        var load = Engine.Assets.Assets.LoadSceneAsync("drop");
        host.Step();
        var ball = SceneObject.FindObjectOfType<Rigidbody>()!;
        Assert.True(load.IsDone);
        Assert.Equal(3f, ball.Mass);
        Assert.Equal(0.25f, ball.GetComponent<SphereCollider>()!.Radius);

        // The floor's top lies at -0.5 + 1 / 2 = 0, so the ball, dropped from 3, comes to rest
        // with its centre one radius up, at 0.25.
        host.Step(180);

        Assert.Equal(0.25f, ball.Transform.Position.Y, 0.05f);
    }
}
