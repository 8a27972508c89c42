/*
 * Puts each physics prop on simple bodies and checks what it does to them. The Body helper makes
 * those bodies without gravity or drag, so a change in velocity comes from the prop under test.
 * The thruster runs through the rows of Thrusts, while the other props share one test and one
 * host, set apart in space. The locker and the restorer are checked without stepping the loop; the
 * thruster and the trigger need frames to act.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.Gameplay;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Gameplay;

/// <summary>The small physics props: the thruster's push and its guard, the joint locker, the restorer and the unparenting trigger.</summary>
[Collection(CoreStatics.Name)]
public sealed class PhysicsPropTests
{
    /// <summary>Cases: the target, the body's velocity at the start, the top speed, and the velocity along x expected after the steps.</summary>
    public static TheoryData<string, Vector3, Vector3, float, bool> Thrusts => new()
    {
        { "toward a target ahead, below the top speed: pushed", new Vector3(10, 0, 0), Vector3.Zero, 2f, true },
        { "moving across the direction at the top speed: not pushed", new Vector3(10, 0, 0), new Vector3(0, 0, 3), 2f, false },
        { "along the direction fast: still pushed, only the speed across counts", new Vector3(10, 0, 0), new Vector3(3, 0, 0), 2f, true },
        { "with the target where the body is: no direction, no push", Vector3.Zero, Vector3.Zero, 2f, false },
    };

    [Theory]
    [MemberData(nameof(Thrusts))]
    public void TheThrusterPushesTowardItsTargetWhileTheSpeedAcrossItIsBelowTheTopSpeed(string why, Vector3 target, Vector3 velocity, float topSpeed, bool pushed)
    {
        using var core = CoreHost.Create();
        var body = Body("rocket", Vector3.Zero);
        body.Velocity = velocity;
        var aim = new SceneObject("target");
        aim.Transform.Position = target;
        var thruster = body.SceneObject.AddComponent<Thruster>();
        thruster.body = body.Transform;
        thruster.target = aim.Transform;
        thruster.forwardForce = 10f;
        thruster.topSpeed = topSpeed;
        // Kept from before the steps, because the push is judged by the gain over it.
        float along = velocity.X;

        core.Step(6);

        var now = body.Velocity;
        // Aiming at the body's own position gives a direction of zero length, which can turn into
        // NaN when normalized. This comes before the comparison below, since NaN > x is false and
        // would pass as "not pushed".
        Assert.True(float.IsFinite(now.X) && float.IsFinite(now.Y) && float.IsFinite(now.Z), $"{why}: {now}");
        // The gain counts, not the speed: the body that starts at 3 must pass 3.5, the ones at
        // rest along x must pass 0.5.
        Assert.Equal(pushed, now.X > along + 0.5f);
        // The speed across the aim must survive unchanged, so the body that starts with 3 along z
        // still has 3.
        Assert.Equal(velocity.Z, now.Z, 3);
    }

    [Fact]
    public void TheLockerLocksTheJointsTurningTheRestorerStopsAPooledBodyAndTheTriggerTakesWhatEntersOutOfItsParent()
    {
        using var core = CoreHost.Create();
        var hinge = Body("hinge", Vector3.Zero);
        var joint = hinge.SceneObject.AddComponent<ConfigurableJoint>();
        // Freed first, so that the locked motions below can only come from the locker.
        joint.SetAngularMotion(ConfigurableJointMotion.Free);
        hinge.SceneObject.AddComponent<ConfigurableJointLocker>();
        Assert.Equal((ConfigurableJointMotion.Locked, ConfigurableJointMotion.Locked, ConfigurableJointMotion.Locked), (joint.AngularXMotion, joint.AngularYMotion, joint.AngularZMotion));

        var crate = Body("crate", new Vector3(5, 0, 0));
        var shell = new SceneObject("shell");
        shell.Transform.SetParent(crate.Transform, false);
        shell.AddComponent<BoxCollider>();
        var restorer = crate.SceneObject.AddComponent<RigidbodyRestorer>();
        // The crate's own sphere and the box on its child: colliders of children count too.
        Assert.Equal(2, restorer.allCollider.Count);
        crate.Velocity = new Vector3(0, 3, 0);
        crate.AngularVelocity = new Vector3(1, 0, 0);
        // The shell is switched off by itself before its parent is, so reactivating the crate
        // alone would leave its ActiveSelf false; the restorer has to switch it on.
        shell.SetActive(false);
        crate.SceneObject.SetActive(false);
        Assert.Equal((Vector3.Zero, Vector3.Zero), (crate.Velocity, crate.AngularVelocity));
        crate.SceneObject.SetActive(true);
        Assert.True(shell.ActiveSelf);

        var platform = new SceneObject("platform");
        platform.Transform.Position = new Vector3(0, 0, 10);
        var rider = Body("rider", new Vector3(0, 3, 10));
        rider.UseGravity = true;
        rider.Transform.SetParent(platform.Transform, true);
        var zone = new SceneObject("zone");
        zone.Transform.Position = new Vector3(0, 0, 10);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 2, 4);
        box.IsTrigger = true;
        zone.AddComponent<UnparentTrigger>();
        // The zone's box reaches up to y = 1 and the rider's radius is 0.25, so it falls from 3 to
        // about 1.25 before it enters.
        Assert.True(core.Host.StepUntil(() => rider.Transform.Parent is null, 120), "the rider never left the platform");
        Assert.True(rider.Transform.Position.Y < 3f);
    }

    /// <summary>
    /// The caller turns gravity back on where a fall is wanted, as for the rider.
    /// </summary>
    private static Rigidbody Body(string name, Vector3 at)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = at;
        obj.AddComponent<SphereCollider>().Radius = 0.25f;
        var body = obj.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Drag = 0f;
        body.AngularDrag = 0f;
        return body;
    }
}
