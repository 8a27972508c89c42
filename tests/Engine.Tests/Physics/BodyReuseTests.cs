/*
 * Takes rigid bodies and static colliders through being switched off, changed and switched on
 * again, and compares the outcome with a fresh body, a known height or an earlier run. Piece
 * builds the two-box body that several tests use, and Throw turns a flight into a list of floats
 * for exact comparison. The world's engine body count shows that a disabled component keeps its
 * engine body until it is destroyed. The allocation tests split each cycle into a parking half and
 * an enabling half, and run both several times before measuring, so that first-time work is
 * already done.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Runtime;

namespace Engine.Tests.Physics;

/// <summary>
/// A rigid body disabled and enabled again takes up the engine body it had; these hold that it then behaves as a
/// body enabled for the first time, and that the cycle allocates nothing once warm.
/// </summary>
public class BodyReuseTests
{
    /// <summary>A piece like a severed limb's: a box with a child box off centre (so the centre of mass is shifted).</summary>
    private static Rigidbody Piece(Vector3 position, Vector3 size, string name = "Piece")
    {
        var piece = new SceneObject(name);
        piece.Transform.Position = position;
        piece.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        piece.AddComponent<BoxCollider>().Size = size;
        var hand = new SceneObject(name + " Hand");
        // The hand is placed relative to the piece and so takes on its tilt. It has no body of its
        // own: its collider belongs to the rigid body added to the piece below.
        hand.Transform.SetParent(piece.Transform, keepWorldPose: false);
        hand.Transform.LocalPosition = new Vector3(0f, -0.4f, 0f);
        hand.AddComponent<BoxCollider>().Size = new Vector3(0.15f, 0.2f, 0.15f);
        var body = piece.AddComponent<Rigidbody>();
        body.Mass = 3f;
        return body;
    }

    /// <summary>Steps a body thrown onto the floor and writes down its pose and velocity after each step.</summary>
    private static List<float> Throw(PhysicsScene scene, Rigidbody body)
    {
        // The impulse acts 0.2 above the body's position, so it sets the piece spinning as well as
        // flying.
        body.AddForceAtPosition(new Vector3(1.5f, 2f, 0.5f), body.Transform.Position + new Vector3(0f, 0.2f, 0f), ForceMode.Impulse);
        var track = new List<float>();
        for (var i = 0; i < 120; i++)
        {
            scene.Simulate(1);
            var p = body.Transform.Position;
            var r = body.Transform.Rotation;
            var v = body.Velocity;
            var w = body.AngularVelocity;
            // Thirteen values a step over 120 steps give 1560 floats, so a difference at any step
            // of the flight shows, not just one in the final pose.
            track.AddRange([p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W, v.X, v.Y, v.Z, w.X, w.Y, w.Z]);
        }

        return track;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_enabled_again_flies_as_a_new_one_placed_and_sized_alike(bool wholeObject)
    {
        var start = new Vector3(1f, 2f, 0.5f);
        var size = new Vector3(0.2f, 0.6f, 0.25f);
        List<float> fresh;
        // The reference flight has a scene of its own, which is disposed before the second one is
        // built, so nothing of it is in the world of the reused body.
        using (var scene = new PhysicsScene())
        {
            scene.Floor();
            var body = Piece(start, size);
            fresh = Throw(scene, body);
            Assert.Equal(3f, body.Mass);
        }

        using (var scene = new PhysicsScene())
        {
            scene.Floor();

            // Thrown once, spinning, then taken away in flight, moved, resized and given back.
            var body = Piece(new Vector3(-3f, 4f, 0f), new Vector3(0.5f, 0.3f, 0.5f));
            body.AddTorque(new Vector3(0f, 0f, 4f), ForceMode.Impulse);
            scene.Simulate(40);
            var box = body.GetComponent<BoxCollider>()!;
            SetEnabled(body, wholeObject, false);
            scene.Simulate(3);
            // Pose, size and velocities are set while the body is off and must be what it starts
            // with. Spin left from the first flight, or mass properties left from the old box,
            // would change the second one.
            body.Transform.SetPositionAndRotation(start, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f));
            box.Size = size;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            SetEnabled(body, wholeObject, true);

            Assert.Equal(start, body.Position);
            Assert.Equal(Vector3.Zero, body.Velocity);
            Assert.Equal(Vector3.Zero, body.AngularVelocity);
            Assert.False(body.IsSleeping(), "a body enabled is awake, as a new one");
            Assert.Same(body, box.AttachedRigidbody);
            // The hand's collider has to find its way back to the body too, not just the one on
            // the body's own object.
            Assert.Same(body, body.Transform.GetChild(0).SceneObject.GetComponent<BoxCollider>()!.AttachedRigidbody);
            // The lists are compared float for float with no tolerance, so even a small trace of
            // the body's earlier life fails the test.
            Assert.Equal(fresh, Throw(scene, body));
        }
    }

    [Fact]
    public void While_disabled_the_body_is_out_of_every_query_and_contact_and_comes_back_to_all_of_them()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var body = scene.Box(new Vector3(0f, 3f, 0f), new Vector3(1f, 0.4f, 1f), "Slab");
        body.UseGravity = false;
        var journal = body.SceneObject.AddComponent<PhysicsJournal>();
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(4f, 3f, 0f);
        var zoneBox = zone.AddComponent<BoxCollider>();
        zoneBox.IsTrigger = true;
        zoneBox.Size = new Vector3(1f, 1f, 1f);
        var zoneJournal = zone.AddComponent<PhysicsJournal>();
        var top = new Vector3(0f, 10f, 0f);
        scene.Simulate(1);
        Assert.True(scene.World.Raycast(top, -Vector3.UnitY, out var hit, 20f));
        Assert.Equal("Slab", hit.Collider!.Name);

        // The collider stands alone while its body is off; with the collider off too, a falling ball meets nothing.
        body.Enabled = false;
        var slab = body.GetComponent<BoxCollider>()!;
        Assert.Null(slab.AttachedRigidbody);
        slab.Enabled = false;
        Assert.True(scene.World.Raycast(top, -Vector3.UnitY, out hit, 20f));
        Assert.Equal("Floor", hit.Collider!.Name);
        var ball = scene.Ball(new Vector3(0f, 5f, 0f), 0.2f);
        scene.Simulate(40);
        // In 40 steps of 0.02 s the ball falls about 3.1, from 5 to roughly 1.9; on the slab it
        // would have stopped near 3.4.
        Assert.True(ball.Transform.Position.Y < 2.5f, "the ball fell through where the slab was");
        ball.SceneObject.SetActive(false);

        // The collider comes back first and the body second, so enabling the body has to claim a
        // collider that already stands in the world.
        slab.Enabled = true;
        body.Enabled = true;
        Assert.Same(body, slab.AttachedRigidbody);
        Assert.Equal(new Vector3(0f, 3f, 0f), body.Position);
        Assert.True(scene.World.Raycast(top, -Vector3.UnitY, out hit, 20f));
        Assert.Equal("Slab", hit.Collider!.Name);
        // One entry, not two: the collider must not stay behind as a shape standing alone beside
        // the one in the body.
        Assert.Equal([slab], scene.World.OverlapSphere(new Vector3(0f, 3f, 0f), 0.1f));

        // Pushed through the trigger and dropped onto the floor, it raises the callbacks of a new body.
        body.Velocity = new Vector3(8f, 0f, 0f);
        // At 8 m/s, 30 steps carry the slab about 4.8. Its centre then lies between 3 and 5, where
        // it overlaps the zone, so one enter has been raised.
        scene.Simulate(30);
        Assert.Equal(1, zoneJournal.Count("trigger-enter Slab"));
        body.Velocity = Vector3.Zero;
        body.UseGravity = true;
        scene.Simulate(120);
        Assert.Equal(1, journal.Count("enter Floor"));
        // Lying flat, the slab has its centre half its thickness of 0.4 above the floor.
        Assert.Equal(0.2f, body.Transform.Position.Y, 0.02f);
    }

    [Fact]
    public void Joints_held_by_a_body_take_hold_again_when_it_is_enabled_again_at_either_end()
    {
        using var scene = new PhysicsScene();
        var post = scene.Box(new Vector3(0f, 5f, 0f), new Vector3(0.2f, 0.2f, 0.2f), "Post");
        post.IsKinematic = true;
        var hanging = scene.Box(new Vector3(0f, 4f, 0f), new Vector3(0.3f, 0.3f, 0.3f), "Hanging");
        // The middle body owns the joint to the post and is the connected end of the joint that
        // the lowest body owns, so switching it off and on tries both ends.
        var own = hanging.SceneObject.AddComponent<FixedJoint>();
        own.ConnectedBody = post;
        var below = scene.Box(new Vector3(0f, 3f, 0f), new Vector3(0.3f, 0.3f, 0.3f), "Below");
        below.SceneObject.AddComponent<FixedJoint>().ConnectedBody = hanging;
        scene.Simulate(20);
        Assert.Equal(3f, below.Transform.Position.Y, 0.05f);

        // Off, the middle body drops both joints and the lowest body falls; on again at its place, both hold.
        hanging.Enabled = false;
        scene.Simulate(20);
        // A free fall of 20 steps is about 0.8, which takes the lowest body from 3 to roughly 2.2;
        // a joint still holding would have kept it near 3.
        Assert.True(below.Transform.Position.Y < 2.5f, "the lowest body fell while the joint waited");
        // The lowest body is put back at rest, one metre below the middle one, before that one
        // returns, so the joint takes hold with the two at their first spacing.
        below.Enabled = false;
        below.Transform.Position = new Vector3(0f, 3f, 0f);
        below.Velocity = Vector3.Zero;
        below.Enabled = true;
        hanging.Enabled = true;
        scene.Simulate(60);
        Assert.Equal(4f, hanging.Transform.Position.Y, 0.05f);
        Assert.Equal(3f, below.Transform.Position.Y, 0.05f);
        Assert.False(post.IsSleeping() && hanging.IsSleeping() && own.CurrentForce == Vector3.Zero, "the upper joint carries the weight");
    }

    [Fact]
    public void A_run_that_disables_and_enables_bodies_gives_the_same_results_each_time()
    {
        Assert.Equal(Replay(), Replay());
    }

    /// <summary>
    /// Takes six pieces through five rounds of switching off and on in a new scene and returns 210
    /// numbers: seven pose values for each piece after each round.
    /// </summary>
    private static int[] Replay()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var pieces = new List<Rigidbody>();
        for (var i = 0; i < 6; i++)
        {
            pieces.Add(Piece(new Vector3(i * 0.4f, 1f + (i * 0.5f), 0f), new Vector3(0.2f, 0.5f, 0.2f), "Piece" + i));
        }

        var values = new List<float>();
        for (var round = 0; round < 5; round++)
        {
            // All the pieces go off before the first comes back, so a piece placed anew does not
            // meet one still lying where the last round left it.
            foreach (var piece in pieces)
            {
                piece.SceneObject.SetActive(false);
            }

            for (var i = 0; i < pieces.Count; i++)
            {
                // The order shifts by one each round: round 2 enables pieces 2, 3, 4, 5, 0, 1.
                // Place and impulse go by i, not by piece, and the rotation is left as it was, so
                // a difference in one round carries into the next.
                var piece = pieces[(i + round) % pieces.Count];
                piece.Transform.Position = new Vector3(i * 0.3f, 1f + (i * 0.4f), 0f);
                piece.Velocity = Vector3.Zero;
                piece.SceneObject.SetActive(true);
                piece.AddForceAtPosition(new Vector3(0.5f * i, 1f, -0.3f), piece.Transform.Position, ForceMode.Impulse);
            }

            scene.Simulate(40);
            foreach (var piece in pieces)
            {
                var p = piece.Transform.Position;
                var r = piece.Transform.Rotation;
                values.AddRange([p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W]);
            }
        }

        // Comparing bits rather than floats makes the match exact, down to the sign of a zero.
        return values.Select(BitConverter.SingleToInt32Bits).ToArray();
    }

    [Fact]
    public void Enabling_a_body_giving_it_an_impulse_and_stepping_allocates_nothing_once_warm()
    {
        using var scene = new PhysicsScene();
        scene.Floor();

        // A jointed pair beside it: enabling a body no longer looks through the world's joints.
        var post = scene.Box(new Vector3(5f, 2f, 0f), new Vector3(0.2f, 0.2f, 0.2f), "Post");
        post.IsKinematic = true;
        var hanging = scene.Box(new Vector3(5f, 1f, 0f), new Vector3(0.3f, 0.3f, 0.3f), "Hanging");
        hanging.SceneObject.AddComponent<FixedJoint>().ConnectedBody = post;
        var body = Piece(new Vector3(0f, 1f, 0f), new Vector3(0.2f, 0.5f, 0.2f));
        var box = body.GetComponent<BoxCollider>()!;
        var size = 0.5f;

        void Park()
        {
            // As a pool hides a piece and bakes it again: collider and body off, the collider resized and on.
            box.Enabled = false;
            body.Enabled = false;
            scene.Simulate(1);
            body.Transform.Position = new Vector3(0f, 1f, 0f);
            // The height alternates between 0.5 and 0.4, so each cycle enables the body with a box
            // of another size than the last time.
            size = size == 0.5f ? 0.4f : 0.5f;
            box.Size = new Vector3(0.2f, size, 0.2f);
            // The body is still off, so the box stands alone until EnableImpulseStep takes it in.
            box.Enabled = true;
        }

        void EnableImpulseStep()
        {
            body.Enabled = true;
            body.Velocity = Vector3.Zero;
            body.AddForceAtPosition(new Vector3(1f, 2f, 0f), new Vector3(0f, 1.2f, 0f), ForceMode.Impulse);
            scene.Simulate(1);
        }

        // Five rounds go through both box sizes, so what is built on first use is there before the
        // measured run.
        for (var i = 0; i < 5; i++)
        {
            Park();
            EnableImpulseStep();
            scene.Simulate(5);
        }

        // Park is handed over on its own, which keeps the resizing apart from the step named in
        // the message.
        ThreadAllocations.AssertNone(EnableImpulseStep, "Enabling a rigid body, an impulse and a step", Park);
        Assert.True(body.Velocity != Vector3.Zero);
    }

    [Fact]
    public void Destroying_a_disabled_body_removes_its_kept_engine_body()
    {
        using var scene = new PhysicsScene();
        var body = scene.Box(Vector3.Zero, Vector3.One);
        scene.Simulate(1);
        var engineBodies = scene.World.EngineBodyCount;
        // Disabling leaves the count as it was and destroying the component lowers it by one: a
        // count of 1 would read 1 and then 0.
        body.Enabled = false;
        Assert.Equal(engineBodies, scene.World.EngineBodyCount);
        EngineObject.DestroyImmediate(body);
        Assert.Equal(engineBodies - 1, scene.World.EngineBodyCount);
    }

    [Fact]
    public void A_static_collider_turned_off_and_on_again_elsewhere_stands_there_again_and_allocates_nothing_once_warm()
    {
        using var scene = new PhysicsScene();
        var slab = new SceneObject("Slab");
        slab.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.5f, 4f);
        scene.Simulate(1);
        var engineBodies = scene.World.EngineBodyCount;
        var hit = new RaycastHit[4];
        var x = 0f;
        var found = 0;

        void Move()
        {
            // As a pool hands a piece back and takes it out again somewhere else.
            slab.SetActive(false);
            // The step between off and on makes the world run once without the slab, so this is a
            // true removal and return, not a move of a live collider.
            scene.Simulate(1);
            // The slab is 4 wide, so its places at x = 0 and x = 10 lie well apart and a cast at
            // one cannot meet it at the other.
            x = x == 0f ? 10f : 0f;
            slab.Transform.Position = new Vector3(x, 0f, 0f);
            slab.SetActive(true);
        }

        void StepAndCast()
        {
            scene.Simulate(1);
            found = Engine.Physics.Physics.RaycastNonAlloc(new Vector3(x, 5f, 0f), -Vector3.UnitY, hit, 10f);
        }

        for (var i = 0; i < 4; i++)
        {
            Move();
            StepAndCast();
            Assert.Equal(1, found);
        }

        // After four moves the count is unchanged, so the moves neither added an engine body nor
        // lost one.
        Assert.Equal(engineBodies, scene.World.EngineBodyCount);
        Assert.Equal(0.25f, hit[0].Point.Y, 4);
        ThreadAllocations.AssertNone(StepAndCast, "Enabling a static collider elsewhere, a step and a cast", Move);
        Assert.Equal(1, found);
        // This casts at the place the slab has just left; a shape forgotten there would be found.
        Assert.Equal(0, Engine.Physics.Physics.RaycastNonAlloc(new Vector3(x == 0f ? 10f : 0f, 5f, 0f), -Vector3.UnitY, hit, 10f));
    }

    [Fact]
    public void Destroying_a_disabled_static_collider_removes_its_kept_engine_body()
    {
        using var scene = new PhysicsScene();
        var floor = scene.Floor();
        scene.Simulate(1);
        var engineBodies = scene.World.EngineBodyCount;
        floor.Enabled = false;
        // The kept engine body must also live through a step, not just through the call that
        // disables the collider.
        scene.Simulate(1);
        Assert.Equal(engineBodies, scene.World.EngineBodyCount);
        EngineObject.DestroyImmediate(floor);
        Assert.Equal(engineBodies - 1, scene.World.EngineBodyCount);
    }

    /// <summary>
    /// With wholeObject the scene object goes off, colliders included. Without it just the rigid
    /// body goes off, and its colliders stay in the world unattached. The reuse test must hold for
    /// both.
    /// </summary>
    private static void SetEnabled(Rigidbody body, bool wholeObject, bool on)
    {
        if (wholeObject)
        {
            body.SceneObject.SetActive(on);
        }
        else
        {
            body.Enabled = on;
        }
    }
}
