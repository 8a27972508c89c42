/*
 * Steps small scenes and checks which collision and trigger callbacks arrive, in what order, on
 * which objects and with what contact data. PhysicsJournal components write each callback down as
 * a line naming the other object, and the tests read those lines after Simulate; a journal must be
 * added before the steps it is to record. Later tests cover ignored layers and collider pairs,
 * which decide whether contacts arise at all. The last one runs no step, since it asks the world
 * about its pairs directly.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Physics;
using Engine.Runtime;

namespace Engine.Tests.Physics;

public class CallbackTests
{
    [Fact]
    public void A_landing_ball_hears_enter_once_with_contact_data_then_stay_then_exit_when_lifted()
    {
        using var scene = new PhysicsScene();
        var floor = scene.Floor();
        var floorJournal = floor.SceneObject.AddComponent<PhysicsJournal>();
        var ball = scene.Ball(new Vector3(0f, 2f, 0f));
        var journal = ball.SceneObject.AddComponent<PhysicsJournal>();

        scene.Simulate(60);

        Assert.Equal(1, journal.Count("enter"));
        Assert.Equal("enter Floor", journal.Lines[0]);
        Assert.Equal("enter Ball", floorJournal.Lines[0]);
        // The fall of 1.5 takes about 28 steps of 0.02 s, which leaves some 30 of the 60 for stay
        // callbacks.
        Assert.True(journal.Count("stay") > 10);

        var (point, normal, relative, impulse) = journal.Enters[0];
        Assert.True(Vector3.Distance(point, Vector3.Zero) < 0.1f, $"the contact is under the ball, at {point}");
        Assert.True(Vector3.Dot(normal, Vector3.UnitY) > 0.99f, $"seen from the ball the normal points up, away from the floor: {normal}");
        Assert.True(Vector3.Dot(floorJournal.Enters[0].Normal, -Vector3.UnitY) > 0.99f, "seen from the floor it points down");

        // After falling 1.5 m the ball meets the floor at about 5.4 m/s; the floor moves up relative to it.
        Assert.InRange(relative.Y, 4.5f, 6f);
        Assert.Equal(-relative, floorJournal.Enters[0].RelativeVelocity);
        Assert.True(impulse.Y > 0f, "the floor pushes the ball up");

        // Moving the ball away ends the contact at the next step, and each side hears an exit that
        // names the other.
        ball.Transform.Position = new Vector3(0f, 5f, 0f);
        scene.Simulate(1);
        Assert.Equal("exit Floor", journal.Lines[^1]);
        Assert.Equal("exit Ball", floorJournal.Lines[^1]);
        Assert.Equal(1, journal.Count("exit"));
    }

    [Fact]
    public void Collision_callbacks_reach_the_body_object_for_a_child_collider_and_a_throwing_handler_stops_no_one()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var body = new SceneObject("Cart");
        body.Transform.Position = new Vector3(0f, 1f, 0f);
        var rigidbody = body.AddComponent<Rigidbody>();
        // The thrower is added ahead of both journals, so an exception that was let through could
        // keep them from hearing the landing.
        body.AddComponent<Thrower>();
        var bodyJournal = body.AddComponent<PhysicsJournal>();
        var wheel = new SceneObject("Wheel");
        wheel.Transform.SetParent(body.Transform, keepWorldPose: false);
        wheel.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        // The wheel holds the cart's one collider, so the cart stands on it: the wheel comes to
        // rest with its centre at its radius, 0.25, above the floor.
        wheel.AddComponent<SphereCollider>().Radius = 0.25f;
        var wheelJournal = wheel.AddComponent<PhysicsJournal>();

        using var log = Log.Capture();
        scene.Simulate(40);

        Assert.Equal("enter Floor", bodyJournal.Lines[0]);
        Assert.Equal("enter Floor", wheelJournal.Lines[0]);
        Assert.True(log.Contains(LogLevel.Exception, "thrown on purpose"));
        Assert.Equal(0.25f, wheel.Transform.Position.Y, 0.05f);
        Assert.Equal(rigidbody, wheel.GetComponent<SphereCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void A_body_passing_through_a_trigger_hears_enter_stay_and_exit_and_is_not_stopped()
    {
        using var scene = new PhysicsScene();
        scene.World.Gravity = Vector3.Zero;
        var zone = new SceneObject("Zone");
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(2f, 2f, 2f);
        trigger.IsTrigger = true;
        var zoneJournal = zone.AddComponent<PhysicsJournal>();
        var ball = scene.Ball(new Vector3(-3f, 0f, 0f), 0.25f);
        var journal = ball.SceneObject.AddComponent<PhysicsJournal>();
        ball.Velocity = new Vector3(5f, 0f, 0f);

        scene.Simulate(60);

        // With no gravity and no contact the ball keeps its speed: 60 steps of 0.1 take it from -3
        // to about 3, well past the zone.
        Assert.Equal(5f, ball.Velocity.X, 0.01f);
        Assert.True(ball.Transform.Position.X > 2f);
        // Count goes by the start of a line, so "enter " does not count "trigger-enter Zone". The
        // sum says that a trigger raises no collision callbacks.
        Assert.Equal(0, journal.Count("enter ") + journal.Count("stay ") + journal.Count("exit "));
        Assert.Equal(1, journal.Count("trigger-enter Zone"));
        Assert.Equal(1, journal.Count("trigger-exit Zone"));
        Assert.Equal(1, zoneJournal.Count("trigger-enter Ball"));
        Assert.Equal(1, zoneJournal.Count("trigger-exit Ball"));

        // 2.5 m through a 2 m box at 5 m/s: about 25 steps of overlap, the first of them an enter.
        Assert.InRange(zoneJournal.Count("trigger-stay Ball"), 20, 28);
        var enter = zoneJournal.Lines.IndexOf("trigger-enter Ball");
        var exit = zoneJournal.Lines.IndexOf("trigger-exit Ball");
        // The range runs from the line after the enter up to the exit, and nothing but stays may
        // lie in it.
        Assert.True(zoneJournal.Lines[(enter + 1)..exit].All(l => l == "trigger-stay Ball"));
    }

    [Fact]
    public void Triggers_need_a_rigid_body_on_one_side_and_a_destroyed_visitor_leaves_with_an_exit()
    {
        using var scene = new PhysicsScene();
        scene.World.Gravity = Vector3.Zero;
        var zone = new SceneObject("Zone");
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var zoneJournal = zone.AddComponent<PhysicsJournal>();
        var post = new SceneObject("Post");
        post.AddComponent<SphereCollider>();

        // Zone and post overlap at the origin, but neither has a rigid body, so three steps raise
        // nothing.
        scene.Simulate(3);
        Assert.Empty(zoneJournal.Lines);

        var visitor = scene.Ball(Vector3.Zero, 0.25f, "Visitor");
        // A kinematic body is enough to set the trigger off: the first step gives the enter and
        // the second the stay.
        visitor.IsKinematic = true;
        scene.Simulate(2);
        Assert.Equal(["trigger-enter Visitor", "trigger-stay Visitor"], zoneJournal.Lines);

        // The exit has to come from a later step and still carry the name of the destroyed object.
        // Two steps are run to show that it is raised once and not repeated.
        EngineObject.DestroyImmediate(visitor.SceneObject);
        scene.Simulate(2);
        Assert.Equal("trigger-exit Visitor", zoneJournal.Lines[^1]);
        Assert.Equal(1, zoneJournal.Count("trigger-exit"));
    }

    [Fact]
    public void Ignored_layers_and_ignored_pairs_pass_through_each_other_and_can_be_restored()
    {
        using var scene = new PhysicsScene();
        var floor = scene.Floor();
        floor.SceneObject.Layer = 8;
        var ghost = scene.Ball(new Vector3(-3f, 1f, 0f), name: "Ghost");
        ghost.SceneObject.Layer = 9;
        var pair = scene.Ball(new Vector3(0f, 1f, 0f), name: "Pair");
        var solid = scene.Ball(new Vector3(3f, 1f, 0f), name: "Solid");
        var journal = ghost.SceneObject.AddComponent<PhysicsJournal>();

        scene.World.IgnoreLayerCollision(8, 9);
        scene.World.IgnoreCollision(pair.GetComponent<SphereCollider>()!, floor);
        // Both are asked for in the reverse of the order they were set in, since ignoring holds
        // both ways.
        Assert.True(scene.World.GetIgnoreLayerCollision(9, 8));
        Assert.True(scene.World.GetIgnoreCollision(floor, pair.GetComponent<SphereCollider>()!));
        scene.Simulate(50);

        Assert.True(ghost.Transform.Position.Y < -1f, "the ignored layer falls through the floor");
        Assert.True(pair.Transform.Position.Y < -1f, "the ignored pair falls through the floor");
        Assert.Equal(0.5f, solid.Transform.Position.Y, 0.05f);
        Assert.Empty(journal.Lines);
        // Ignoring governs contacts, not queries: a ray for layer 8 still hits the floor that the
        // ghost fell through.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(-3f, 5f, 0f), -Vector3.UnitY, out var hit, layerMask: 1 << 8));
        Assert.Equal(floor, hit.Collider);

        // Restored, a body that has not sunk too deep lands again.
        scene.World.IgnoreLayerCollision(8, 9, false);
        // The ghost has sunk well below the floor by now, so it is put back above it and at rest
        // before it can land.
        ghost.Transform.Position = new Vector3(-3f, 2f, 0f);
        ghost.Velocity = Vector3.Zero;
        scene.Simulate(60);
        Assert.Equal(0.5f, ghost.Transform.Position.Y, 0.05f);
        // This is the ghost's first enter, as the journal was still empty after the fall through
        // the floor.
        Assert.Equal(1, journal.Count("enter Floor"));
    }

    [Fact]
    public void Ignoring_a_pair_that_already_touches_ends_the_contact()
    {
        using var scene = new PhysicsScene();
        var floor = scene.Floor();
        var ball = scene.Ball(new Vector3(0f, 0.5f, 0f));
        var journal = ball.SceneObject.AddComponent<PhysicsJournal>();
        scene.Simulate(10);
        Assert.Equal(1, journal.Count("enter"));

        // The ball already rests on the floor, so a live contact has to be dropped: one exit is
        // raised and the ball sinks through.
        scene.World.IgnoreCollision(ball.GetComponent<SphereCollider>()!, floor);
        scene.Simulate(30);

        Assert.True(ball.Transform.Position.Y < 0f);
        Assert.Equal(1, journal.Count("exit"));
    }

    [Fact]
    public void Disabling_a_collider_ends_its_own_ignored_pairs_and_no_others()
    {
        using var scene = new PhysicsScene();
        var a = scene.Ball(new Vector3(0f, 3f, 0f), name: "A").GetComponent<SphereCollider>()!;
        var b = scene.Ball(new Vector3(2f, 3f, 0f), name: "B").GetComponent<SphereCollider>()!;
        var c = scene.Ball(new Vector3(4f, 3f, 0f), name: "C").GetComponent<SphereCollider>()!;
        var world = scene.World;
        world.IgnoreCollision(a, b);
        world.IgnoreCollision(a, c);
        world.IgnoreCollision(b, c);
        // One pair is set twice, and another is taken away and set again, so that anything left
        // over from repeated calls would show in the checks below.
        world.IgnoreCollision(b, c);
        world.IgnoreCollision(a, c, false);
        world.IgnoreCollision(a, c);

        // Disabling a ends both pairs it belongs to at once, while the pair of b and c, in which
        // it has no part, stays.
        a.Enabled = false;
        Assert.False(world.GetIgnoreCollision(a, b));
        Assert.False(world.GetIgnoreCollision(c, a));
        Assert.True(world.GetIgnoreCollision(c, b));

        // Set again after the collider came back, the pair ends with it once more; the others' stays.
        a.Enabled = true;
        world.IgnoreCollision(b, a);
        c.Enabled = false;
        Assert.False(world.GetIgnoreCollision(b, c));
        Assert.True(world.GetIgnoreCollision(a, b));
        // This time the other partner goes off, which shows that a pair ends with either of its
        // two colliders.
        b.Enabled = false;
        Assert.False(world.GetIgnoreCollision(a, b));
    }

    /// <summary>
    /// Fails in its collision handler on purpose; the test looks for this message in the captured
    /// log.
    /// </summary>
    private sealed class Thrower : Component, ICollisionEnterHandler
    {
        public void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("thrown on purpose");
    }
}
