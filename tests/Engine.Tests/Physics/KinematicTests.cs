/*
 * Exercises kinematic bodies whose transforms are set directly between steps: pushing, sleeping
 * and waking, queries, joints, triggers, turning dynamic and memory use. The usual pattern is to
 * write a pose, call Simulate(1) so that the step picks it up, and repeat; the query test calls
 * SyncTransforms instead, with no step in between. Outcomes are read from transforms, sleep
 * states, joint forces and the PhysicsJournal's callback lines. Where a test compares both ways of
 * moving, SlowKinematics is set on the world before any body is made.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Runtime;

namespace Engine.Tests.Physics;

/// <summary>
/// Kinematic bodies placed through their transforms, as animated ragdoll muscles are: they take their poses without
/// the physics engine's setters, so these tests hold what the setters gave. Where it helps, a test runs the old way
/// too (<see cref="PhysicsWorld.SlowKinematics"/>) to show both behave alike.
/// </summary>
public class KinematicTests
{
    [Fact]
    public void A_kinematic_body_moved_by_its_transform_wakes_and_pushes_a_box_as_the_old_way_did()
    {
        var now = Push(oldPath: false);
        var before = Push(oldPath: true);

        // A jump of 1.3 m, far beyond the broad phase's margins, into the sleeping crate is found at once.
        Assert.True(now.StepsToTouch <= 2, $"touched after {now.StepsToTouch} steps");
        Assert.True(now.AfterJump.X > 0f, $"the crate was pushed at once, to {now.AfterJump}");

        // Small steps, as an animation moves a limb, keep pushing it ahead.
        Assert.True(now.AtEnd.X > 1.4f, $"the crate was pushed ahead of the pusher, to {now.AtEnd}");
        // The step count must match exactly, while the positions may differ by 1 cm between the
        // two ways.
        Assert.Equal(before.StepsToTouch, now.StepsToTouch);
        Assert.Equal(before.AfterJump.X, now.AfterJump.X, 0.01f);
        Assert.Equal(before.AtEnd.X, now.AtEnd.X, 0.01f);
    }

    /// <summary>
    /// Runs one pushing scene in the chosen mode and returns the steps until the contact was
    /// reported, the crate's position at that moment and its position after the slow push. The
    /// crate must be asleep before the jump, or waking it would not be tested.
    /// </summary>
    private static (int StepsToTouch, Vector3 AfterJump, Vector3 AtEnd) Push(bool oldPath)
    {
        using var scene = new PhysicsScene();
        scene.World.SlowKinematics = oldPath;
        scene.Floor();
        var pusher = scene.Box(new Vector3(-2f, 0.5f, 0f), Vector3.One, "Pusher");
        pusher.IsKinematic = true;
        var crate = scene.Box(new Vector3(0f, 0.5f, 0f), Vector3.One, "Crate");
        var journal = crate.SceneObject.AddComponent<PhysicsJournal>();
        scene.Simulate(80);
        Assert.True(crate.IsSleeping(), "the crate came to rest and sleeps");

        // The pusher's front face moves from x = −1.5 to −0.2, which is 0.3 m inside the crate,
        // whose near face is at −0.5.
        pusher.Transform.Position = new Vector3(-0.7f, 0.5f, 0f);
        var steps = 0;
        // The cap of ten steps ends the loop even if no contact is ever reported; the caller's
        // limit of two steps then fails the test.
        while (!journal.Lines.Contains("enter Pusher") && steps < 10)
        {
            scene.Simulate(1);
            steps++;
        }

        var afterJump = crate.Transform.Position;
        for (var i = 1; i <= 40; i++)
        {
            // Forty steps of 4 cm carry the pusher from −0.7 to 0.9 and its front face to 1.4. The
            // caller's check of 1.4 therefore asks that the crate's centre stays ahead of that
            // face.
            pusher.Transform.Position = new Vector3(-0.7f + (i * 0.04f), 0.5f, 0f);
            scene.Simulate(1);
        }

        Assert.Equal(0.9f, pusher.Transform.Position.X, 0.0001f);
        // Although it covered 4 cm in each step, a body placed by its transform reports no
        // velocity.
        Assert.Equal(Vector3.Zero, pusher.Velocity);
        return (steps, afterJump, crate.Transform.Position);
    }

    /// <summary>
    /// Each rise is tried on a body that is awake, and the smallest and largest on a sleeping one
    /// too. They run from a 2 cm nudge to a 4 m jump, always together with the same 3 m move along
    /// x.
    /// </summary>
    [Theory]
    [InlineData(0.02f, false)]
    [InlineData(0.4f, false)]
    [InlineData(4f, false)]
    [InlineData(0.02f, true)]
    [InlineData(4f, true)]
    public void Queries_after_a_sync_see_a_kinematic_body_where_its_transform_went(float rise, bool asleep)
    {
        using var scene = new PhysicsScene();
        var block = scene.Box(new Vector3(0f, 0.5f, 0f), Vector3.One, "Block");
        block.IsKinematic = true;
        if (asleep)
        {
            scene.Simulate(80);
            Assert.True(block.IsSleeping());
        }
        else
        {
            // Fresh and moved a little, it is awake: its shapes are in the broad phase's own passes.
            for (var i = 0; i < 10; i++)
            {
                // Moves of a millimetre keep the block from coming to rest. It then returns to its
                // starting height, so the awake and sleeping cases begin the query part from the
                // same pose.
                block.Transform.Position = new Vector3(0f, 0.5f + (i * 0.001f), 0f);
                scene.Simulate(1);
            }

            block.Transform.Position = new Vector3(0f, 0.5f, 0f);
            scene.Simulate(1);
            Assert.False(block.IsSleeping());
        }

        // Up by the rise and 3 m along x: a ray where it stood misses, rays where it stands now hit its new top.
        block.Transform.Position = new Vector3(3f, 0.5f + rise, 0f);
        // No step runs between the move and the queries, so this call alone carries the new pose
        // into the physics world. PrepareQueries must follow it and come before the batch, so that
        // the rays meet the current shapes.
        scene.World.SyncTransforms();
        RaycastCommand[] rays =
        [
            new(new Vector3(0f, 10f, 0f), -Vector3.UnitY),
            new(new Vector3(3f, 10f, 0f), -Vector3.UnitY),
            new(new Vector3(3.45f, 10f, 0.45f), -Vector3.UnitY),
        ];
        var hits = new RaycastHit[3];
        scene.World.PrepareQueries();
        scene.World.RaycastBatch(rays, hits);
        // The scene has no floor, so a ray that misses the block hits nothing at all.
        Assert.False(hits[0].HasCollider);
        // The top face is at y = 1 + rise and the ray starts at y = 10, so the distance is 9 −
        // rise; a rise of 0.4 gives 8.6.
        Assert.Equal(9f - rise, hits[1].Distance, 0.001f);
        Assert.Equal(9f - rise, hits[2].Distance, 0.001f);
        Assert.True(Engine.Physics.Physics.CheckSphere(new Vector3(3f, 0.5f + rise, 0f), 0.1f));
        Assert.False(Engine.Physics.Physics.CheckSphere(new Vector3(0f, 0.5f, 0f), 0.1f));
    }

    [Fact]
    public void A_kinematic_body_moving_far_from_dynamic_bodies_sleeps_and_wakes_to_push_one_it_nears()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var ball = scene.Ball(new Vector3(6f, 0.5f, 0f), name: "Ball");
        var sweeper = scene.Box(new Vector3(0f, 0.5f, 0f), Vector3.One, "Sweeper");
        sweeper.IsKinematic = true;

        // Swaying on its own, nothing dynamic near: the step need not carry it, and it sleeps.
        for (var i = 0; i < 80; i++)
        {
            // The sway keeps the sweeper's front face below x = 0.8, while the ball waits at x =
            // 6.
            sweeper.Transform.Position = new Vector3(0.3f * MathF.Sin(i * 0.2f), 0.5f, 0f);
            scene.Simulate(1);
        }

        Assert.True(sweeper.IsSleeping(), "a kinematic body with nothing dynamic near may sleep while it moves");
        Assert.True(ball.IsSleeping());

        // Nearing the sleeping ball it wakes, and pushes it.
        var x = sweeper.Transform.Position.X;
        for (var i = 1; i <= 60; i++)
        {
            sweeper.Transform.Position = new Vector3(x + (i * 0.1f), 0.5f, 0f);
            scene.Simulate(1);
        }

        // A body placed by teleports pushes by pressing into what it meets (as the old way did, the ball ends
        // about 0.6 m on, held in front of the box's centre).
        Assert.False(sweeper.IsSleeping());
        Assert.True(ball.Transform.Position.X > 6.4f, $"the ball was pushed on, to {ball.Transform.Position}");
        Assert.True(ball.Transform.Position.X > sweeper.Transform.Position.X + 0.5f, $"the ball {ball.Transform.Position} stays ahead of {sweeper.Transform.Position}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sleeping_kinematic_anchor_moved_by_its_transform_drags_the_body_it_holds(bool oldPath)
    {
        using var scene = new PhysicsScene();
        scene.World.SlowKinematics = oldPath;
        // The anchor's underside is at 4.9 and the weight's top at 4.25, so they never touch and
        // only the joint can drag the weight along.
        var anchor = scene.Box(new Vector3(0f, 5f, 0f), new Vector3(0.2f, 0.2f, 0.2f), "Anchor");
        anchor.IsKinematic = true;
        var weight = scene.Box(new Vector3(0f, 4f, 0f), new Vector3(0.5f, 0.5f, 0.5f), "Weight");
        weight.SceneObject.AddComponent<FixedJoint>().ConnectedBody = anchor;
        scene.Simulate(100);
        Assert.True(weight.IsSleeping(), "the hanging weight came to rest");

        for (var i = 1; i <= 20; i++)
        {
            anchor.Transform.Position = new Vector3(i * 0.05f, 5f, 0f);
            scene.Simulate(1);
        }

        // Thirty steps with the anchor still let the swing die down. The weight should then hang 1
        // m below the anchor again, at x = 1 after twenty moves of 5 cm.
        scene.Simulate(30);
        Assert.Equal(1f, weight.Transform.Position.X, 0.05f);
        Assert.Equal(4f, weight.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void Kinematic_bodies_moved_by_their_transforms_raise_trigger_callbacks_as_visitors_and_as_triggers()
    {
        using var scene = new PhysicsScene();
        scene.World.Gravity = Vector3.Zero;
        // Two mirrored setups run side by side, 10 m apart along z so that they cannot meet. Here
        // a moving solid ball crosses a still trigger; in the second, a moving trigger crosses a
        // still post. Neither the zone nor the post has a Rigidbody.
        var zone = new SceneObject("Zone");
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var zoneJournal = zone.AddComponent<PhysicsJournal>();
        var visitor = scene.Ball(new Vector3(-3f, 0f, 0f), 0.25f, "Visitor");
        visitor.IsKinematic = true;

        var post = new SceneObject("Post");
        post.Transform.Position = new Vector3(0f, 0f, 10f);
        post.AddComponent<SphereCollider>().Radius = 0.25f;
        var sweeper = new SceneObject("Sweeper");
        sweeper.Transform.Position = new Vector3(-3f, 0f, 10f);
        sweeper.AddComponent<BoxCollider>().IsTrigger = true;
        sweeper.AddComponent<Rigidbody>().IsKinematic = true;
        var sweeperJournal = sweeper.AddComponent<PhysicsJournal>();

        for (var i = 1; i <= 30; i++)
        {
            // Both movers go from x = −3 to 3 in steps of 0.2 m. That is less than the 0.5 m width
            // of the ball or the post, so the overlap lasts several steps and the stay callbacks
            // can be counted.
            visitor.Transform.Position = new Vector3(-3f + (i * 0.2f), 0f, 0f);
            sweeper.Transform.Position = new Vector3(-3f + (i * 0.2f), 0f, 10f);
            scene.Simulate(1);
        }

        foreach (var (journal, other) in new[] { (zoneJournal, "Visitor"), (sweeperJournal, "Post") })
        {
            Assert.Equal(1, journal.Count("trigger-enter " + other));
            Assert.True(journal.Count("trigger-stay " + other) >= 3, string.Join(", ", journal.Lines));
            Assert.Equal(1, journal.Count("trigger-exit " + other));
            // The exit must be the last line: a stay or a second enter after it would mean the
            // pair was not let go.
            Assert.Equal("trigger-exit " + other, journal.Lines[^1]);
        }
    }

    [Fact]
    public void A_kinematic_body_made_dynamic_where_it_rests_stands_on_what_holds_it()
    {
        // While both sides are kinematic or static the broad phase keeps no pair for them; turning dynamic must
        // bring the pairs back before the body falls through.
        using var scene = new PhysicsScene();
        scene.Floor();
        var onFloor = scene.Box(new Vector3(0f, 0.5f, 0f), Vector3.One, "OnFloor");
        onFloor.IsKinematic = true;
        var plinth = scene.Box(new Vector3(4f, 0.5f, 0f), Vector3.One, "Plinth");
        plinth.IsKinematic = true;
        var onPlinth = scene.Box(new Vector3(4f, 1.5f, 0f), Vector3.One, "OnPlinth");
        onPlinth.IsKinematic = true;
        scene.Simulate(10);

        onFloor.IsKinematic = false;
        onPlinth.IsKinematic = false;
        // The lowest height of each body is kept over all 60 steps, because a body that sinks and
        // is pushed back out would pass a check of its final height alone.
        var lowest = (OnFloor: float.MaxValue, OnPlinth: float.MaxValue);
        for (var i = 0; i < 60; i++)
        {
            scene.Simulate(1);
            lowest = (MathF.Min(lowest.OnFloor, onFloor.Transform.Position.Y), MathF.Min(lowest.OnPlinth, onPlinth.Transform.Position.Y));
        }

        // The 2 cm allowed here is used up by about three steps of free fall, so pairs that come
        // back late are caught.
        Assert.True(lowest.OnFloor > 0.48f, $"sank to {lowest.OnFloor}");
        Assert.True(lowest.OnPlinth > 1.48f, $"sank to {lowest.OnPlinth}");
        Assert.Equal(0.5f, onFloor.Transform.Position.Y, 0.02f);
        Assert.Equal(1.5f, onPlinth.Transform.Position.Y, 0.02f);
        // The plinth is still kinematic, so bearing a dynamic box must not move it at all, and its
        // height is compared exactly.
        Assert.Equal(0.5f, plinth.Transform.Position.Y);
    }

    [Fact]
    public void A_joint_whose_bodies_are_both_kinematic_carries_no_force()
    {
        using var scene = new PhysicsScene();
        var anchor = scene.Box(new Vector3(0f, 5f, 0f), new Vector3(0.2f, 0.2f, 0.2f), "Anchor");
        anchor.IsKinematic = true;
        var weight = scene.Box(new Vector3(0f, 4f, 0f), new Vector3(0.5f, 0.5f, 0.5f), "Weight");
        weight.Mass = 2f;
        var joint = weight.SceneObject.AddComponent<FixedJoint>();
        joint.ConnectedBody = anchor;
        joint.BreakForce = 1000f;
        scene.Simulate(30);
        // While the weight is dynamic, the joint carries 2 kg × 9.81, about 19.6 N, far below the
        // break force of 1000. This first reading proves that the zero expected later is a change
        // and not a value that was never filled in.
        Assert.Equal(2f * 9.81f, joint.CurrentForce.Length(), 1f);

        weight.IsKinematic = true;
        scene.Simulate(2);
        Assert.Equal(Vector3.Zero, joint.CurrentForce);
        Assert.Equal(Vector3.Zero, joint.CurrentTorque);
        // The force must vanish because there is nothing left to hold, not because the joint
        // broke.
        Assert.False(joint.IsDestroyed);
    }

    [Fact]
    public void Steady_steps_of_moving_kinematic_bodies_beside_a_resting_pile_allocate_nothing()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        for (var i = 0; i < 8; i++)
        {
            scene.Box(new Vector3(-5f + (i * 1.2f), 0.5f, -5f), Vector3.One);
        }

        var limbs = new List<Transform>();
        for (var i = 0; i < 48; i++)
        {
            var limb = new SceneObject("Limb " + i);
            var capsule = limb.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.1f;
            capsule.Height = 0.5f;
            limb.AddComponent<Rigidbody>().IsKinematic = true;
            limbs.Add(limb.Transform);
        }

        var time = 0f;
        // Gives each limb a new pose and runs one step. The running time lives outside the
        // function, so the measured steps carry on the same motion as the warm-up.
        void Step()
        {
            time += PhysicsScene.Step;
            for (var i = 0; i < limbs.Count; i++)
            {
                var sway = 0.3f * MathF.Sin((time * 4f) + i);
                // Integer division puts the limbs in three columns of sixteen, 2 m apart: limb 20
                // has column 1 and row 4, so it sways about x = 2 at height 0.5. The columns stand
                // at z = 3, well away from the boxes at z = −5.
                limbs[i].SetPositionAndRotation(new Vector3((i / 16 * 2f) + sway, 0.1f + (i % 16 * 0.1f), 3f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, time + i));
            }

            scene.Simulate(1);
        }

        // Warm-up steps let the boxes come to rest and let one-time work, such as growing buffers
        // and compiling methods, happen before allocations are counted.
        for (var i = 0; i < 200; i++)
        {
            Step();
        }

        ThreadAllocations.AssertNone(
            () =>
            {
                for (var i = 0; i < 200; i++)
                {
                    Step();
                }
            },
            "200 steps of moved kinematic bodies");
    }
}
