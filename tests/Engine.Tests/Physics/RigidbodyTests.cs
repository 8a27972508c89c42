/*
 * Steps small scenes by hand and checks how bodies respond. The first class covers motion:
 * falling, forces, kinematic moves, teleports, spin and pausing. The second covers which body a
 * collider belongs to, and what changes when a body is added, removed or made kinematic. A step
 * lasts PhysicsScene.Step, 0.02 s, so step counts stand for time: 50 steps are one second. Tests
 * that need exact speeds or positions set the world's gravity to zero first.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Runtime;

namespace Engine.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void A_ball_dropped_on_a_floor_lands_on_it_and_comes_to_rest()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var ball = scene.Ball(new Vector3(0f, 5f, 0f));

        // Ten steps are 0.2 s, short enough to catch the ball in the air, while it still has a
        // downward speed.
        scene.Simulate(10);
        Assert.True(ball.Transform.Position.Y < 5f, "gravity pulls the ball down and the transform follows the body");
        Assert.True(ball.Velocity.Y < 0f);

        // This makes 300 steps, or 6 s, in all: time to fall, settle with the centre one radius
        // above the floor, and go to sleep.
        scene.Simulate(290);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.05f);
        Assert.Equal(0f, ball.Transform.Position.X, 0.001f);
        Assert.True(ball.Velocity.Length() < 0.05f);
        Assert.True(ball.IsSleeping(), "a resting body goes to sleep");
    }

    [Fact]
    public void Gravity_can_be_switched_off_per_body_and_changed_for_the_world()
    {
        using var scene = new PhysicsScene();
        var floating = scene.Ball(new Vector3(0f, 5f, 0f), name: "Floating");
        floating.UseGravity = false;
        var rising = scene.Ball(new Vector3(5f, 5f, 0f), name: "Rising");
        // Gravity now points up. In one second it lifts a body by about 9.81 / 2 = 4.9, from 5 to
        // nearly 10, well past the 8 asked for.
        scene.World.Gravity = new Vector3(0f, 9.81f, 0f);

        scene.Simulate(50);

        Assert.Equal(5f, floating.Transform.Position.Y, 0.0001f);
        Assert.True(rising.Transform.Position.Y > 8f);
    }

    /// <summary>
    /// With a mass of 2 and a step of 0.02 s, an amount of 10 gives 10 / 2 = 5 as an impulse, 10 as
    /// a velocity change, 10 * 0.02 / 2 = 0.1 as a force and 10 * 0.02 = 0.2 as an acceleration.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 10f, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f, 10f)]
    [InlineData(ForceMode.Force, 10f, 0.1f)]
    [InlineData(ForceMode.Acceleration, 10f, 0.2f)]
    public void Force_modes_change_the_velocity_of_the_next_step(ForceMode mode, float amount, float expectedSpeed)
    {
        using var scene = new PhysicsScene();
        scene.World.Gravity = Vector3.Zero;
        var body = scene.Box(Vector3.Zero, Vector3.One);
        body.Mass = 2f;

        body.AddForce(new Vector3(amount, 0f, 0f), mode);
        // Adding a force only queues it; the velocity changes in the step.
        Assert.Equal(Vector3.Zero, body.Velocity);
        scene.Simulate(1);

        Assert.Equal(expectedSpeed, body.Velocity.X, 0.0001f);
        // A second step must add nothing, which shows that the force was used up by the first.
        scene.Simulate(1);
        Assert.Equal(expectedSpeed, body.Velocity.X, 0.0001f);
    }

    [Fact]
    public void Relative_forces_and_torques_act_along_the_bodys_own_axes()
    {
        using var scene = new PhysicsScene();
        scene.World.Gravity = Vector3.Zero;
        var body = scene.Box(Vector3.Zero, Vector3.One);
        // Without this, drag would slow the spin within the step and it would not read as 1.
        body.AngularDrag = 0f;
        body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // The relative calls depend on the body's axes, so the turn made on the transform is
        // handed to the body first.
        scene.World.SyncTransforms();

        body.AddRelativeForce(Vector3.UnitZ, ForceMode.VelocityChange);
        body.AddRelativeTorque(new Vector3(0f, 0f, 1f), ForceMode.VelocityChange);
        scene.Simulate(1);

        // Turned a quarter about Y, the body's forward is world +X.
        Assert.Equal(1f, body.Velocity.X, 0.001f);
        Assert.Equal(0f, body.Velocity.Z, 0.001f);
        // The torque about the body's own Z is likewise a spin about world X.
        Assert.Equal(1f, body.AngularVelocity.X, 0.001f);
    }

    [Fact]
    public void Forces_on_a_kinematic_body_do_nothing_and_its_velocity_stays_zero()
    {
        using var scene = new PhysicsScene();
        var body = scene.Box(new Vector3(0f, 3f, 0f), Vector3.One);
        body.IsKinematic = true;

        body.AddForce(Vector3.UnitX * 100f, ForceMode.Impulse);
        body.Velocity = Vector3.UnitX;
        scene.Simulate(20);

        // Gravity is left on here, so the unchanged height also shows that a kinematic body does
        // not fall.
        Assert.Equal(new Vector3(0f, 3f, 0f), body.Transform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void A_kinematic_body_moved_with_MovePosition_arrives_and_pushes_a_dynamic_box()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var pusher = scene.Box(new Vector3(-2f, 0.5f, 0f), Vector3.One, "Pusher");
        pusher.IsKinematic = true;
        var crate = scene.Box(new Vector3(0f, 0.5f, 0f), Vector3.One, "Crate");
        // Lets the crate settle on the floor before anything touches it.
        scene.Simulate(5);

        for (var i = 1; i <= 50; i++)
        {
            // Each target is 0.05 further and is reached in the step that follows. After 50 steps
            // the pusher is at -2 + 2.5 = 0.5 with its front face at 1, so a crate of half width
            // 0.5 must be near 1.5 or beyond; the check for 1.2 leaves slack.
            pusher.MovePosition(new Vector3(-2f + (i * 0.05f), 0.5f, 0f));
            scene.Simulate(1);
        }

        Assert.Equal(0.5f, pusher.Transform.Position.X, 0.01f);
        Assert.Equal(0f, pusher.Velocity.Length(), 0.0001f);
        Assert.True(crate.Transform.Position.X > 1.2f, $"the crate was pushed ahead of the pusher, at {crate.Transform.Position}");
    }

    [Fact]
    public void Moving_a_transform_teleports_its_body_before_the_next_step()
    {
        using var scene = new PhysicsScene();
        scene.World.Gravity = Vector3.Zero;
        var body = scene.Box(Vector3.Zero, Vector3.One);
        body.Velocity = new Vector3(1f, 0f, 0f);

        body.Transform.Position = new Vector3(0f, 10f, 0f);
        // The step takes over the new place and then moves the body on by its velocity: y stays at
        // 10 and x becomes 1 * 0.02. The teleport does not cost the body its speed.
        scene.Simulate(1);

        Assert.Equal(10f, body.Transform.Position.Y, 0.0001f);
        Assert.Equal(1f * PhysicsScene.Step, body.Transform.Position.X, 0.0001f);
        // The body's own position must agree with its transform after the step.
        Assert.Equal(new Vector3(1f * PhysicsScene.Step, 10f, 0f), body.Position);
    }

    [Fact]
    public void An_offset_collider_moves_the_centre_of_mass_and_the_body_turns_about_it()
    {
        using var scene = new PhysicsScene();
        scene.World.Gravity = Vector3.Zero;
        var obj = new SceneObject("Offset");
        var box = obj.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 1f, 0f);
        var body = obj.AddComponent<Rigidbody>();

        // The centre of mass follows the collider's offset as soon as the body is added, before
        // any step.
        Assert.Equal(new Vector3(0f, 1f, 0f), body.CenterOfMass);
        Assert.Equal(new Vector3(0f, 1f, 0f), body.WorldCenterOfMass);

        body.AngularDrag = 0f;
        // At pi radians per second, 50 steps of 0.02 s make half a turn; drag is off so that the
        // angle comes out right.
        body.AngularVelocity = new Vector3(0f, 0f, MathF.PI);
        scene.Simulate(50);

        // Half a turn about the centre of mass at (0, 1, 0) carries the origin to (0, 2, 0).
        Assert.Equal(2f, body.Transform.Position.Y, 0.02f);
        Assert.Equal(0f, body.Transform.Position.X, 0.02f);
        // The centre of mass is the pivot, so it must stay where it was while the origin swings
        // round it.
        Assert.Equal(new Vector3(0f, 1f, 0f).Y, body.WorldCenterOfMass.Y, 0.001f);
    }

    [Fact]
    public void Freezing_rotation_keeps_a_body_upright_when_pushed_off_centre()
    {
        using var scene = new PhysicsScene();
        scene.World.Gravity = Vector3.Zero;
        var body = scene.Box(Vector3.Zero, Vector3.One);
        body.FreezeRotation = true;

        // The push lands 0.5 above the centre of mass, so without the freeze it would set the box
        // spinning as well as moving.
        body.AddForceAtPosition(Vector3.UnitX * 10f, new Vector3(0f, 0.5f, 0f), ForceMode.Impulse);
        scene.Simulate(10);

        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        Assert.True(body.Velocity.X > 1f);
        Assert.Equal(Quaternion.Identity, body.Transform.Rotation);
    }

    [Fact]
    public void A_disabled_body_keeps_its_velocity_and_resumes_with_it()
    {
        using var scene = new PhysicsScene();
        scene.World.Gravity = Vector3.Zero;
        var body = scene.Box(Vector3.Zero, Vector3.One);
        body.Velocity = new Vector3(2f, 0f, 0f);
        scene.Simulate(1);

        // The body has moved 2 * 0.02 = 0.04 by now. The ten steps while it is inactive must add
        // nothing, and one step after it returns takes it to 0.08.
        body.SceneObject.SetActive(false);
        scene.Simulate(10);
        Assert.Equal(2f * PhysicsScene.Step, body.Transform.Position.X, 0.0001f);

        body.SceneObject.SetActive(true);
        scene.Simulate(1);
        Assert.Equal(2f * 2 * PhysicsScene.Step, body.Transform.Position.X, 0.0001f);
        Assert.Equal(2f, body.Velocity.X, 0.0001f);
    }
}

public class BodyAttachmentTests
{
    [Fact]
    public void A_rigid_body_added_to_a_static_collider_makes_it_fall_and_removing_it_leaves_the_collider_static()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var piece = new SceneObject("Piece");
        piece.Transform.Position = new Vector3(0f, 3f, 0f);
        var box = piece.AddComponent<BoxCollider>();
        // Gravity is on, but a collider without a body is static, so the height must be exactly
        // unchanged.
        scene.Simulate(10);
        Assert.Null(box.AttachedRigidbody);
        Assert.Equal(3f, piece.Transform.Position.Y);

        var body = piece.AddComponent<Rigidbody>();
        // The collider is attached as soon as the body is added, with no step in between.
        Assert.Equal(body, box.AttachedRigidbody);
        scene.Simulate(100);
        Assert.Equal(0.5f, piece.Transform.Position.Y, 0.05f);

        // The immediate form is used because the attachment is checked on the next line.
        EngineObject.DestroyImmediate(body);
        Assert.Null(box.AttachedRigidbody);
        piece.Transform.Position = new Vector3(0f, 4f, 0f);
        scene.Simulate(10);
        Assert.Equal(4f, piece.Transform.Position.Y);
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal(box, hit.Collider);
        // The box, now static at y = 4, has its top at 4.5, so a ray from 10 travels 5.5. This
        // shows that the collider was moved with its transform and can still be queried.
        Assert.Equal(5.5f, hit.Distance, 0.001f);
    }

    [Fact]
    public void Switching_kinematic_stops_or_releases_a_body_and_placing_a_kinematic_body_moves_its_transform()
    {
        using var scene = new PhysicsScene();
        var body = scene.Box(new Vector3(0f, 10f, 0f), Vector3.One);
        // Lets the body gain speed for 0.4 s, so that there is motion for the switch to stop.
        scene.Simulate(20);
        Assert.True(body.Velocity.Y < -1f);

        body.IsKinematic = true;
        // The height is read after the switch and compared exactly: the body must not drift on
        // with its old speed.
        var y = body.Transform.Position.Y;
        scene.Simulate(20);
        Assert.Equal(y, body.Transform.Position.Y);
        Assert.Equal(Vector3.Zero, body.Velocity);

        body.Position = new Vector3(5f, 20f, 0f);
        body.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        // Placing a kinematic body shows in its transform at once, and the five steps that follow
        // must not undo it.
        Assert.Equal(new Vector3(5f, 20f, 0f), body.Transform.Position);
        scene.Simulate(5);
        Assert.Equal(new Vector3(5f, 20f, 0f), body.Transform.Position);
        Assert.Equal(new Vector3(5f, 20f, 0f), body.Position);

        body.IsKinematic = false;
        // In 0.4 s the body falls about 0.8 m from 20, which takes it below 19.5. It falls
        // straight down, so x stays at 5.
        scene.Simulate(20);
        Assert.True(body.Transform.Position.Y < 19.5f, "dynamic again, it falls");
        Assert.Equal(5f, body.Transform.Position.X, 0.001f);
    }

    [Fact]
    public void A_child_collider_moved_relative_to_its_body_moves_the_shape()
    {
        using var scene = new PhysicsScene();
        scene.World.Gravity = Vector3.Zero;
        var body = scene.Box(Vector3.Zero, Vector3.One, "Body");
        var child = new SceneObject("Child");
        child.Transform.SetParent(body.Transform, keepWorldPose: false);
        child.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        var childBox = child.AddComponent<BoxCollider>();
        Assert.Equal(body, childBox.AttachedRigidbody);

        // Only the child's local position changes, not the body's. The step must carry the shape
        // from beside the body to above it, and the second ray checks that nothing is left at the
        // old place.
        child.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        scene.Simulate(1);
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0f, 3f, -10f), Vector3.UnitZ, out var hit));
        Assert.Equal(childBox, hit.Collider);
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(3f, 0f, -10f), Vector3.UnitZ));

        // Moved out from under the body, it stands alone.
        child.Transform.SetParent(null);
        // The step lets the world take in the new parent before the attachment is read.
        scene.Simulate(1);
        Assert.Null(childBox.AttachedRigidbody);
    }
}
