/*
 * Covers the life of a FixedJoint: holding a body to the world or to another body, reporting its
 * load, breaking, and losing its connected body. The tests change joints and bodies between calls
 * to Simulate and then read transforms, forces and the PhysicsJournal, which records callbacks as
 * lines of text. The journal sits on the joint's own object, where break messages arrive. A joint
 * without a ConnectedBody holds to the world, which several of the tests rely on.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Runtime;

namespace Engine.Tests.Physics;

public class JointTests
{
    [Fact]
    public void A_fixed_joint_holds_a_body_to_the_world_and_to_another_body()
    {
        using var scene = new PhysicsScene();
        var hanging = scene.Box(new Vector3(0f, 5f, 0f), Vector3.One, "Hanging");
        hanging.SceneObject.AddComponent<FixedJoint>();
        var carried = scene.Box(new Vector3(3f, 5f, 0f), Vector3.One, "Carried");
        // The centres are 1.5 m apart and the boxes 1 m high, so a gap of 0.5 m remains and only
        // the joint can carry the lower box.
        var carrier = scene.Box(new Vector3(3f, 6.5f, 0f), Vector3.One, "Carrier");
        carrier.SceneObject.AddComponent<FixedJoint>();
        var link = carried.SceneObject.AddComponent<FixedJoint>();
        link.ConnectedBody = carrier;

        scene.Simulate(100);

        Assert.Equal(5f, hanging.Transform.Position.Y, 0.05f);
        Assert.Equal(1.5f, carrier.Transform.Position.Y - carried.Transform.Position.Y, 0.02f);
        Assert.Equal(6.5f, carrier.Transform.Position.Y, 0.05f);

        // It carries the weight of the body it holds (1 kg at 9.81 m/s²), nothing like enough to break it.
        Assert.Equal(9.81f, hanging.GetComponent<FixedJoint>()!.CurrentForce.Length(), 0.5f);
    }

    [Fact]
    public void A_joint_breaks_when_its_force_exceeds_the_break_force_tells_its_object_and_is_destroyed_at_frame_end()
    {
        using var scene = new PhysicsScene();
        var body = scene.Box(new Vector3(0f, 5f, 0f), Vector3.One, "Rider");
        body.Mass = 10f;
        var joint = body.SceneObject.AddComponent<FixedJoint>();
        // At 10 kg the resting load is about 98 N, under half of this limit, so the first 20 steps
        // must not break the joint.
        joint.BreakForce = 200f;
        var journal = body.SceneObject.AddComponent<PhysicsJournal>();
        scene.Simulate(20);
        Assert.Empty(journal.Lines);

        // A knock of 500 N·s in one step needs far more than 200 N to resist.
        body.AddForce(new Vector3(500f, 0f, 0f), ForceMode.Impulse);
        scene.Simulate(1);

        Assert.Equal(["break"], journal.Lines);
        Assert.True(journal.BreakForces[0] > 200f);
        Assert.True(EngineObject.Exists(joint), "the joint stays until the end of the frame");
        // The break only marks the joint for destruction; the host's frame step carries it out, so
        // the existence checks must stand on either side of this call.
        scene.Host.Step();
        Assert.False(EngineObject.Exists(joint));
        Assert.Null(body.SceneObject.GetComponent<FixedJoint>());

        var y = body.Transform.Position.Y;
        scene.Simulate(10);
        Assert.True(body.Transform.Position.Y < y - 0.1f, "the freed body falls");
        Assert.Equal(["break"], journal.Lines);
    }

    [Fact]
    public void A_break_force_of_zero_with_no_connected_body_lets_a_part_go_at_the_next_step()
    {
        using var scene = new PhysicsScene();
        var anchor = scene.Box(new Vector3(0f, 6f, 0f), Vector3.One, "Anchor");
        anchor.IsKinematic = true;
        // The boxes touch face to face at y = 5.5, yet the journal stays empty, because joined
        // bodies do not collide by default.
        var part = scene.Box(new Vector3(0f, 5f, 0f), Vector3.One, "Part");
        var joint = part.SceneObject.AddComponent<FixedJoint>();
        joint.ConnectedBody = anchor;
        var journal = part.SceneObject.AddComponent<PhysicsJournal>();
        scene.Simulate(20);
        Assert.Equal(5f, part.Transform.Position.Y, 0.05f);
        Assert.Empty(journal.Lines);

        joint.BreakForce = 0f;
        // Both changes come before the next step, so no step sees just one of them. The joint now
        // holds the part to the world, and with a break force of zero the part's weight is enough
        // to break it.
        joint.ConnectedBody = null;
        scene.Simulate(1);
        Assert.Equal(["break"], journal.Lines);
        scene.Simulate(20);
        Assert.True(part.Transform.Position.Y < 4.5f);
    }

    [Fact]
    public void Joined_bodies_do_not_collide_unless_asked_and_a_destroyed_connected_body_leaves_the_joint_on_the_world()
    {
        using var scene = new PhysicsScene();
        var a = scene.Box(new Vector3(0f, 5f, 0f), Vector3.One, "A");
        // The unit boxes overlap by half a metre from the start, so an empty journal shows that
        // the joint suppresses the contact and not that the boxes are apart.
        var b = scene.Box(new Vector3(0f, 5.5f, 0f), Vector3.One, "B");
        var journal = a.SceneObject.AddComponent<PhysicsJournal>();
        var joint = a.SceneObject.AddComponent<FixedJoint>();
        joint.ConnectedBody = b;
        scene.Simulate(5);
        Assert.Empty(journal.Lines);

        joint.EnableCollision = true;
        scene.Simulate(5);
        Assert.Equal(1, journal.Count("enter B"));

        // Nothing holds the pair up until now, so both fall about 0.2 m over the first ten steps.
        // Once B is gone the joint must hold A to the world; without it, A would drop metres in
        // the next 50 steps and end far below 4.5.
        EngineObject.DestroyImmediate(b.SceneObject);
        scene.Simulate(50);
        Assert.Null(joint.ConnectedBody);
        Assert.True(a.Transform.Position.Y > 4.5f, "held by the world where it was");
    }
}
