/*
 * Checks the forces between magnets, stickers that hold on by a breakable joint, force, attract
 * and pulse triggers, a levitation demo and a tool that lays out filings. Each test sets up its
 * scene on a fresh ItemRig and steps it, then reads the effect from body velocities or component
 * fields. Forces given by a direct trigger call show only after the next step, so a Run comes
 * between the call and the check. The Magnet helper at the end builds the magnets, which take part
 * in MagnetWorld as soon as they are activated.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.Cartmode;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Cartmode;

/// <summary>Magnets, stickers and force zones on the items rig (a floor, gravity off for the magnets' bodies).</summary>
[Collection(CoreStatics.Name)]
public sealed class MagnetTests
{
    [Fact]
    public void MagnetsPullAndPushInPairs_NotUnderOneParent_AWeakOneOnlyReceives_AndTheSumIsCapped()
    {
        using var rig = new ItemRig();
        var world = MagnetWorld.Instance!;
        var a = Magnet(new Vector3(0f, 5f, 0f), 10f, Pole.North);
        var b = Magnet(new Vector3(1f, 5f, 0f), 10f, Pole.South);
        var pull = world.CalculateGilbertForce(a, b);
        // The strengths multiply to 10 × 10 = 100 and the distance is 1, so the result is 5 / 4π,
        // about 0.398. It is positive because b lies in the +X direction and unlike poles attract.
        Assert.Equal(0.05f * 100f / (12.566371f * 1f), pull.X, 4);
        b.MagneticPole = Pole.North;
        // Like poles: the force on a points away from b, towards -X.
        Assert.True(world.CalculateGilbertForce(a, b).X < 0f);

        // At the scene root both have the same (no) parent: nothing acts.
        world.ApplyForces();
        rig.Run();
        Assert.Equal(Vector3.Zero, a.RigidBody!.Velocity);

        var parent = new SceneObject("rack").Transform;
        // A different parent is what lets the pair act. The second argument keeps the world
        // position, so the distance is still 1.
        b.Transform.SetParent(parent, true);
        b.MagnetForce = 4f;
        // ApplyForces is not called here, and b moves all the same: the frame itself applies the
        // forces between magnets.
        rig.Run();

        // b is too weak to exert anything, but a's pull reaches it.
        Assert.Equal(Vector3.Zero, a.RigidBody.Velocity);
        Assert.NotEqual(Vector3.Zero, b.RigidBody!.Velocity);

        // A strong pair: the force is capped at MaxForce (1 kg: one 0.02 s step adds at most 10000 × 0.02 m/s).
        a.MagnetForce = b.MagnetForce = 5000f;
        // Starting from rest, the speed after one step is the contribution of that step's force
        // alone.
        a.RigidBody.Velocity = Vector3.Zero;
        rig.Run();
        // Uncapped, 0.05 × 5000 × 5000 / 4π would be about 99,500 N, or nearly 2000 m/s in one
        // step. The cap allows 200 m/s, and the lower bound shows that a force did act.
        Assert.InRange(a.RigidBody.Velocity.Length(), 1f, (world.MaxForce * 0.02f) + 0.01f);
    }

    [Fact]
    public void TwoMagnetsAtOnePointExertNothing_AndNoBodyTurnsNaN()
    {
        using var rig = new ItemRig();
        var a = Magnet(new Vector3(0f, 5f, 0f), 50f, Pole.North);
        var b = Magnet(new Vector3(0f, 5f, 0f), 50f, Pole.South);
        // Without a parent of its own, b would be skipped as a's sibling and the run below would
        // not reach the zero-distance case.
        b.Transform.SetParent(new SceneObject("other").Transform, true);
        // The force falls with the distance between the magnets, which is zero here, so dividing
        // by it would give infinity or NaN. The pair must yield exactly zero instead.
        Assert.Equal(Vector3.Zero, MagnetWorld.Instance!.CalculateGilbertForce(a, b));
        rig.Run(3);
        Assert.All(new[] { a, b }, m => Assert.True(float.IsFinite(m.RigidBody!.Position.Y) && m.RigidBody.Velocity == Vector3.Zero));
    }

    [Fact]
    public void AMagnetIsInTheWorldExactlyWhileItIsOn_AndAFadeBringsItsStrengthToZero()
    {
        using var rig = new ItemRig();
        var world = MagnetWorld.Instance!;
        var a = Magnet(new Vector3(0f, 5f, 0f), 10f, Pole.North);
        // The helper's magnets are on from activation, so this is a second TurnOn, and it must not
        // enter the magnet in the list twice.
        a.TurnOn();
        Assert.Single(world.magnets, a);
        a.TurnOff();
        // Repeated on purpose: switching off a magnet that is already off has to be harmless.
        a.TurnOff();
        Assert.DoesNotContain(a, world.magnets);
        a.TurnOn();
        a.TurnOffForceOverTime(0.2f);
        rig.Run(3);
        // Three frames are 0.06 s of the 0.2 s fade, so the strength must lie strictly between 10
        // and 0, which rules out an immediate drop.
        Assert.InRange(a.MagnetForce, 0.1f, 9.9f);
        rig.Run(20);
        Assert.Equal(0f, a.MagnetForce);
        // A fade changes only the strength. The magnet still counts as on and stays in the world
        // until it is turned off or deactivated.
        Assert.True(a.magnetIsOn);
        // Deactivating the object must take the magnet out of the world too, or the world would go
        // on working with an inactive one.
        a.SceneObject.SetActive(false);
        Assert.Empty(world.magnets);
    }

    [Fact]
    public void AStickerSticksToAStickableFaceParallelToIt_NotToATiltedOne_AndAJointBreakFreesIt()
    {
        foreach (var (tilt, sticks) in new[] { (0f, true), (30f, false) })
        {
            // Declared inside the loop, so the first rig is disposed and the statics are reset
            // before the second tilt is set up.
            using var rig = new ItemRig();
            var ground = new SceneObject("stickable plate");
            ground.Transform.Position = new Vector3(3f, 0.05f, 0f);
            ground.Transform.Rotation = EulerAngles.ToRotation(new Vector3(0f, 0f, tilt));
            ground.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.1f, 2f);
            // Kinematic, so the plate keeps its place and tilt when the item lands on it.
            ground.AddComponent<Rigidbody>().IsKinematic = true;
            ground.AddComponent<StickableComponent>().sticknessMul = 2f;
            // Its rotation held, so that it cannot roll flat onto the tilted face.
            var item = rig.Spawn(new Vector3(3f, 0.6f, 0f));
            item.rb!.FreezeRotation = true;
            var sticker = item.SceneObject.AddComponent<StickerComponent>();
            sticker.stickEnabled = true;
            var stuck = 0;
            sticker.OnStick.AddListener(() => stuck++);
            // 1.2 s for the item to fall from 0.6 onto the plate and for the sticker to take hold,
            // or not.
            rig.Run(60);

            // Compares two truth values, so the tilted case also demands that the sticker did not
            // attach to the plate.
            Assert.Equal(sticks, sticker.StackTo == ground);
            Assert.Equal(sticks ? 1 : 0, stuck);
            if (sticks)
            {
                var joint = sticker.GetComponent<FixedJoint>()!;
                Assert.Equal(300f, joint.BreakForce);
                // Torn off much harder than its joint holds: the physics breaks the joint and the sticker is free.
                using var log = Log.Capture();
                item.rb.UseGravity = false;
                // The force holds for one step only, so it is given again before each frame. Five
                // tries bound the loop, which ends as soon as the sticker is free.
                for (var i = 0; i < 5 && sticker.StackTo is not null; i++)
                {
                    // 20000 against a break force of 300 leaves no doubt that the joint must give
                    // way.
                    item.rb.AddForce(new Vector3(0f, 20000f, 0f));
                    rig.Run();
                }

                Assert.Null(sticker.StackTo);
                Assert.Contains(log.Messages, m => m.StartsWith("Item Box item breakoff ", StringComparison.Ordinal));

                // A networked spawn starts it over: disabled, nothing stuck.
                sticker.OnSpawn();
                // `stickEnabled` was set to true above, so reading false shows that the spawn call
                // really reset it.
                Assert.Equal((false, 0), (sticker.stickEnabled, sticker.stuckCount));
            }
        }
    }

    [Fact]
    public void ZonesPushOnlyItemsWhosePhysicsIsOn()
    {
        using var rig = new ItemRig();
        var zone = new SceneObject("zone");
        // A quarter turn about Y carries the zone's local Z axis onto world X, so the push of 50
        // along Z must appear as speed in X.
        zone.Transform.Rotation = EulerAngles.ToRotation(new Vector3(0f, 90f, 0f));
        var push = zone.AddComponent<ForceZoneMB>();
        push.relativeAxis = new Vector3(0f, 0f, 50f);
        push.fmode = ForceMode.Force;
        var on = rig.Spawn(new Vector3(5f, 0.2f, 0f));
        var off = rig.Spawn(new Vector3(6f, 0.2f, 0f));
        // Unlike a piled item, one that is merely switched off keeps its body, so its velocity can
        // still be read below.
        off.TogglePhysics(false);
        rig.Run();
        push.OnTriggerStay(on.GetComponent<Collider>()!);
        push.OnTriggerStay(off.GetComponent<Collider>()!);
        rig.Run();
        // A force of 50 over one 0.02 s step gives a 1 kg body 1 m/s; 0.5 is a loose lower bound.
        Assert.True(on.rb!.Velocity.X > 0.5f, $"pushed along the zone's turned axis: {on.rb.Velocity}");
        Assert.True(Math.Abs(off.rb!.Velocity.X) < 0.01f);
    }

    [Fact]
    public void AnAttractZonePullsItemsInTheConeAboveItsPoint_APulseKicksAMagnetTowardsItsTarget()
    {
        using var rig = new ItemRig();
        var point = new SceneObject("attract point");
        point.Transform.Position = new Vector3(5f, 0.5f, 0f);
        var zone = new SceneObject("attract zone").AddComponent<AttractZoneMB>();
        zone.attractPoint = point.Transform;
        zone.coneAngle = 0.5f;
        // The cosine is a field of its own, so it is set together with the angle to keep the two
        // in agreement.
        zone.coneAngleCos = MathF.Cos(zone.coneAngle);
        zone.distanceToAttractStrength = Engine.Animation.AnimationCurve.Constant(40f);
        // Seen from the point at (5, 0.5), this item is 0.2 aside and 2.5 up, about 0.08 rad off
        // the vertical and inside the 0.5 rad cone. The next one is 3 aside and 2.5 up, about 0.88
        // rad, and so outside.
        var above = rig.Spawn(new Vector3(5.2f, 3f, 0f));
        var aside = rig.Spawn(new Vector3(8f, 3f, 0f));
        // Gravity would also pull the items down and hide whether the zone did it.
        above.rb!.UseGravity = aside.rb!.UseGravity = false;
        rig.Run();
        zone.OnTriggerStay(above.GetComponent<Collider>()!);
        zone.OnTriggerStay(aside.GetComponent<Collider>()!);
        rig.Run();
        Assert.True(above.rb.Velocity.Y < -0.3f, $"pulled down towards the point: {above.rb.Velocity}");
        Assert.True(aside.rb.Velocity.Length() < 0.05f, $"outside the cone: {aside.rb.Velocity}");

        var magnet = Magnet(new Vector3(0f, 5f, 0f), 10f, Pole.North);
        var target = new SceneObject("pulse target");
        target.Transform.Position = new Vector3(2f, 5f, 0f);
        var pulse = new SceneObject("pulse").AddComponent<MagnetPulseTrigger>();
        pulse.target = target.Transform;
        pulse.strengthMul = 1.5f;
        pulse.OnTriggerEnter(magnet.GetComponent<Collider>()!);
        rig.Run();
        // The target is 2 away along X, and the expected speed equals that offset times
        // `strengthMul`: 2 × 1.5 = 3.
        Assert.Equal(3f, magnet.RigidBody!.Velocity.X, 1);
    }

    [Fact]
    public void TheLevitationDemoBalancesItsMagnets_TheArrowKeysDriveTheirGroups_AndTheTrackFollowsUnderIt()
    {
        using var rig = new ItemRig();
        var demo = new SceneObject("maglev");
        // Inactive until the magnets, powers and track are assigned, so the component does not
        // start with empty fields.
        demo.SetActive(false);
        demo.Transform.Position = new Vector3(3f, 2f, 4f);
        var lev = demo.AddComponent<MagLev>();
        // Created with strength 0, so the strengths read later must have been set by the demo. The
        // order is row by row: front, middle, back, each from left to right.
        var magnets = Enumerable.Range(0, 9).Select(i => Magnet(new Vector3(i, 8f, 0f), 0f, Pole.North)).ToArray();
        (lev.FL, lev.FM, lev.FR, lev.ML, lev.MM, lev.MR, lev.BL, lev.BM, lev.BR) = (magnets[0], magnets[1], magnets[2], magnets[3], magnets[4], magnets[5], magnets[6], magnets[7], magnets[8]);
        (lev.DefaultPower, lev.BalancePower, lev.DrivePower) = (10f, 20f, 30f);
        lev.MagTrack = new SceneObject("track");
        demo.SetActive(true);
        rig.Run();
        // The middle magnet gets the balance power of 20 and the eight around it the default of
        // 10.
        Assert.Equal([10f, 10f, 10f, 10f, 20f, 10f, 10f, 10f, 10f], magnets.Select(m => m.MagnetForce));
        // The track takes X and Z from the demo but stays at height 0 and does not rise to the
        // demo's 2.
        Assert.Equal(new Vector3(3f, 0f, 4f), lev.MagTrack.Transform.Position);

        // Up and left held: the front row and the left column drive.
        rig.Script.Press(Engine.Input.Key.Up).Press(Engine.Input.Key.Left);
        rig.Run();
        // Up drives entries 0 to 2 and Left drives 0, 3 and 6. The corner they share gets 30 once,
        // not a sum, and the middle keeps its balance power.
        Assert.Equal([30f, 30f, 30f, 30f, 20f, 10f, 30f, 10f, 10f], magnets.Select(m => m.MagnetForce));
        Assert.Equal(MagnetWheel.Outside, MagnetWheel.Front | MagnetWheel.Left | MagnetWheel.Right | MagnetWheel.Back);
        // 495 is 511 - 16: the low nine bits without the fifth, so the four sides together leave
        // one position out.
        Assert.Equal(495, (int)MagnetWheel.Outside);
    }

    [Fact]
    public void TheFilingsToolLaysAGridAroundAnEmptyMiddle_AndItsTargetsLieInTheShell()
    {
        using var rig = new ItemRig();
        var point = new SceneObject("spawn point");
        point.Transform.Position = new Vector3(10f, 1f, 0f);
        var tool = new SceneObject("iron").AddComponent<IronManager>();
        (tool.SpawnPoint, tool.Size, tool.MinSize, tool.TargetCount) = (point.Transform, new Vector3(4f, 4f, 2f), new Vector3(2f, 2f, 1f), 17);
        var points = new List<Vector3>();
        tool.GetFilingPoints(points);

        // ⌊√17⌋ = 4 a side: x and y in −2, −1, 0, 1; only (0, 0) lies in the empty middle (|x| and |y| below 1).
        Assert.Equal(15, points.Count);
        Assert.DoesNotContain(new Vector3(10f, 1f, 0f), points);
        // The corner of the grid, 2 below the spawn point in both x and y: (10 - 2, 1 - 2).
        Assert.Contains(new Vector3(8f, -1f, 0f), points);
        // Fifty draws, because a single point could fall within the limits by chance.
        for (var i = 0; i < 50; i++)
        {
            var local = tool.GetTargetPoint() - point.Transform.Position;
            // The limits are half of MinSize and half of Size: 1 to 2 in x and y, 0.5 to 1 in z.
            // The three axes must meet them separately.
            Assert.True(Math.Abs(local.X) is >= 1f and <= 2f && Math.Abs(local.Y) is >= 1f and <= 2f && Math.Abs(local.Z) is >= 0.5f and <= 1f, $"{local}");
        }
    }

    /// <summary>
    /// Builds a magnet whose body ignores gravity, so that any speed it gains comes from the forces
    /// under test.
    /// </summary>
    private static Magnet Magnet(Vector3 at, float force, Pole pole)
    {
        var o = new SceneObject("magnet");
        // Kept inactive while it is put together, so that on activation the magnet already has its
        // strength, pole and body and can join the world at once.
        o.SetActive(false);
        o.Transform.Position = at;
        var body = o.AddComponent<Rigidbody>();
        body.UseGravity = false;
        o.AddComponent<SphereCollider>().Radius = 0.05f;
        var magnet = o.AddComponent<Magnet>();
        magnet.MagnetForce = force;
        magnet.MagneticPole = pole;
        magnet.RigidBody = body;
        magnet.OnByDefault = true;
        o.SetActive(true);
        return magnet;
    }
}
