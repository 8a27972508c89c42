/*
 * Exercises the add-ons of a capsule figure in a FigureScene: muscle hits, head reactions,
 * rotation limits, arm length and mount points. The theory opens a fresh scene for each enum value
 * and passes it to the matching static method, which builds its objects, triggers the add-on, runs
 * frames and compares the pose before and after. A separate fact pins how a figure is put
 * together, namely the bones, muscles, colliders, meshes and grab point that the scenarios look
 * up. Rotations are compared in degrees through Angle.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Characters;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Tests.Characters;

public sealed class CharacterAddOnTests
{
    public enum AddOn
    {
        MuscleHit,
        HeadHitReaction,
        RotationLimit,
        ArmLength,
        MountPoints,
    }

    [Theory]
    [InlineData(AddOn.MuscleHit)]
    [InlineData(AddOn.HeadHitReaction)]
    [InlineData(AddOn.RotationLimit)]
    [InlineData(AddOn.ArmLength)]
    [InlineData(AddOn.MountPoints)]
    public void TheCharacterAddOnsDoWhatTheyPromise(AddOn addOn)
    {
        using var scene = new FigureScene();
        switch (addOn)
        {
            case AddOn.MuscleHit:
                MuscleHit(scene);
                break;
            case AddOn.HeadHitReaction:
                HeadHitReaction(scene);
                break;
            case AddOn.RotationLimit:
                RotationLimit(scene);
                break;
            case AddOn.ArmLength:
                ArmLength(scene);
                break;
            // MountPoints lands here, and so would a new enum value that gets no case of its own.
            default:
                MountPoints(scene);
                break;
        }
    }

    [Fact]
    public void AFigureHasSixteenPartsWithTheHumanoidBoneIdsMusclesNamedAfterThemAndAThrowGrabAtTheRightHand()
    {
        using var scene = new FigureScene();
        var figure = scene.Figure(HumanoidMotion.Idle, Vector3.Zero);

        // The casts pin the numeric bone ids, and the comparison is element by element, so the
        // order of PartBones counts as well.
        HumanBodyBones[] expected =
        [
            (HumanBodyBones)0, (HumanBodyBones)8, (HumanBodyBones)9, (HumanBodyBones)10, (HumanBodyBones)13, (HumanBodyBones)15, (HumanBodyBones)17,
            (HumanBodyBones)14, (HumanBodyBones)16, (HumanBodyBones)18, (HumanBodyBones)1, (HumanBodyBones)3, (HumanBodyBones)5, (HumanBodyBones)2,
            (HumanBodyBones)4, (HumanBodyBones)6,
        ];
        Assert.Equal(expected, CapsuleFigure.PartBones);
        Assert.Equal(16, figure.Puppet!.muscles.Count);
        foreach (var bone in expected)
        {
            var transform = figure.Animator!.GetBoneTransform(bone)!;
            var muscle = figure.GetMuscle(bone)!;
            Assert.Equal(transform.Name, muscle.Name);
            Assert.NotNull(muscle.SceneObject.GetComponent<Collider>());
            Assert.NotNull(muscle.SceneObject.GetComponent<MuscleHitReceiver>());
            Assert.NotNull(transform.Find(transform.Name + "_Mesh")?.SceneObject.GetComponent<MeshRenderer>());
        }

        var grab = figure.MountPoints!.GetMountPoint("ThrowGrab")!;
        Assert.True(grab.anchor!.IsChildOf(figure.GetBone(HumanBodyBones.RightHand)!));
        // Id 7 is absent from the list above; a bone the figure lacks gives null, not its nearest
        // neighbour.
        Assert.Null(figure.Animator!.GetBoneTransform(HumanBodyBones.Spine));
    }

    /// <summary>A hit of strength 1 unpins that muscle, pushes it there, and the pin comes back within a second.</summary>
    private static void MuscleHit(FigureScene scene)
    {
        var figure = scene.Figure(HumanoidMotion.Idle, Vector3.Zero);
        scene.Run(0.1f);
        var hand = figure.GetMuscle(HumanBodyBones.RightHand)!;
        // Two handles on one hand: the first carries the collider, position and hit receiver, this
        // one is the puppet's entry that holds HitPin.
        var muscle = figure.Puppet!.GetMuscleOfTarget(figure.GetBone(HumanBodyBones.RightHand)!)!;
        var before = hand.Position;

        hand.SceneObject.GetComponent<MuscleHitReceiver>()!.Hit(1f, new Vector3(0f, 0f, 4f), hand.Position);
        // Asserted before any frame runs, so the hit must drop the pin and start the simulation at
        // once.
        Assert.Equal(0f, muscle.HitPin);
        Assert.True(figure.Puppet.IsSimulated);
        scene.Run(0.1f);
        Assert.True(hand.Position.Z > before.Z + 0.03f, $"pushed along the blow: {before} → {hand.Position}");
        // A steady return over one second would stand near 0.1 after 0.1 s; the range leaves room
        // around that.
        Assert.InRange(muscle.HitPin, 0.05f, 0.2f);

        scene.Run(1.2f);
        // 1.3 s after the blow the pin must be exactly 1, so the recovery has to stop there, and
        // the simulation ends with it.
        Assert.Equal(1f, muscle.HitPin);
        Assert.False(figure.Puppet.IsSimulated);
    }

    /// <summary>A blow on the head turns it away from the blow; within 0.3 s it is back on its animation.</summary>
    private static void HeadHitReaction(FigureScene scene)
    {
        var figure = scene.Figure(HumanoidMotion.Idle, Vector3.Zero);
        scene.Run(0.1f);
        var head = figure.GetBone(HumanBodyBones.Head)!;
        var collider = figure.GetMuscle(HumanBodyBones.Head)!.SceneObject.GetComponent<Collider>()!;
        var unhit = figure.GetBone(HumanBodyBones.Head)!.LocalRotation;

        // The point lies 0.15 above and 0.1 behind the head's pivot. With a force of 8 along +Z
        // the torque is (0.15 · 8, 0, 0) = (1.2, 0, 0), a turn about +X that tips the head's up
        // axis toward +Z.
        figure.HitReaction!.Hit(collider, new Vector3(0f, 0f, 8f), head.Position + new Vector3(0f, 0.15f, -0.1f));
        scene.Host.Step();
        var turned = Angle(unhit, head.LocalRotation);
        Assert.True(turned > 10f, $"the head turned {turned:F1}°");
        Assert.True(Vector3.Transform(Vector3.UnitY, head.Rotation).Z > 0.1f, "the top of the head goes along the blow");

        scene.Run(0.3f);
        Assert.False(figure.HitReaction.IsReacting);
        // Not compared for equality, because the idle clip has played on since the reference
        // rotation was taken.
        Assert.True(Angle(unhit, head.LocalRotation) < 3f, "back on the idle animation");
    }

    /// <summary>A limit switched off keeps a 90° turn; applied on demand it clamps to its 45°.</summary>
    private static void RotationLimit(FigureScene scene)
    {
        var turret = new SceneObject("turret");
        var gun = new SceneObject("gun");
        gun.Transform.SetParent(turret.Transform, false);
        var limit = gun.AddComponent<RotationLimitHinge>();
        limit.axis = Vector3.UnitY;
        limit.min = -45f;
        limit.max = 45f;
        // Switched off so that the frames below leave the turn alone and the explicit Apply has
        // something to clamp.
        limit.Enabled = false;

        gun.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        scene.Host.Step(3);
        Assert.Equal(90f, Angle(Quaternion.Identity, gun.Transform.LocalRotation), 1);

        // The result tells whether the rotation was changed: true for 90° cut to 45°, false for
        // the second call, which finds it within range.
        Assert.True(limit.Apply());
        Assert.Equal(45f, Angle(Quaternion.Identity, gun.Transform.LocalRotation), 1);
        Assert.False(limit.Apply());

        // This limit stays enabled, so a frame applies it without a call; the hinge is still off
        // and does not interfere.
        var cone = gun.AddComponent<RotationLimitAngle>();
        cone.axis = Vector3.UnitZ;
        cone.limit = 30f;
        gun.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f);
        // The gun was at 45° when the cone was added, so the reference is set outright. The 30°
        // then count from the unturned Z axis, and 1 rad, about 57.3°, is well outside them.
        cone.defaultLocalRotation = Quaternion.Identity;
        scene.Host.Step();
        // The Z component of the turned unit vector is its dot product with UnitZ, hence the
        // cosine of the tilt.
        var pointing = Vector3.Transform(Vector3.UnitZ, gun.Transform.LocalRotation);
        Assert.Equal(30f, MathF.Acos(pointing.Z) * (180f / MathF.PI), 1);
    }

    /// <summary>An arm with multiplier 1.15 reaches 15 % farther toward a target out of reach.</summary>
    private static void ArmLength(FigureScene scene)
    {
        var figure = scene.Figure(HumanoidMotion.Idle, Vector3.Zero);
        var solver = figure.Character!.SceneObject.AddComponent<VRBodySolver>();
        solver.rightArmTarget = new SceneObject("far").Transform;
        // More than 3 m from a figure at the origin, far beyond the arm, so the arm has to stretch
        // out fully and the distance from shoulder to hand is its length.
        solver.rightArmTarget.Position = new Vector3(3f, 1.4f, 2f);
        solver.rightArm.upperArm = figure.GetBone(HumanBodyBones.RightUpperArm);
        solver.rightArm.forearm = figure.GetBone(HumanBodyBones.RightLowerArm);
        solver.rightArm.hand = figure.GetBone(HumanBodyBones.RightHand);
        var shoulder = figure.GetBone(HumanBodyBones.RightUpperArm)!;
        var hand = figure.GetBone(HumanBodyBones.RightHand)!;

        solver.rightArm.positionWeight = 1f;
        scene.Host.Step(2);
        var reach = Vector3.Distance(shoulder.Position, hand.Position);
        var towards = Vector3.Normalize(solver.rightArmTarget.Position - shoulder.Position);
        // A dot product above 0.999 allows about 2.6° between arm and target direction.
        Assert.True(Vector3.Dot(Vector3.Normalize(hand.Position - shoulder.Position), towards) > 0.999f, "the arm points at the target");
        Assert.Equal(0.53f, reach, 2);

        solver.rightArm.armLengthMultiplier = 1.15f;
        scene.Host.Step(2);
        // 0.53 · 1.15 is about 0.61. The measured reach is the base, so rounding in the 0.53 above
        // does not matter.
        Assert.Equal(reach * 1.15f, Vector3.Distance(shoulder.Position, hand.Position), 3);

        // A target within reach is met.
        solver.rightArmTarget.Position = shoulder.Position + new Vector3(0.1f, -0.2f, 0.3f);
        // The offset is √(0.01 + 0.04 + 0.09) ≈ 0.37 long, less than the reach, so the elbow must
        // bend for the hand to arrive.
        scene.Host.Step(2);
        Assert.True(Vector3.Distance(hand.Position, solver.rightArmTarget.Position) < 0.005f);
    }

    /// <summary>A connected child follows the anchor, a disconnected one stays where it was let go, a missing point fails.</summary>
    private static void MountPoints(FigureScene scene)
    {
        var figure = scene.Figure(HumanoidMotion.Walk, Vector3.Zero, rootSpeed: 1f);
        var crate = new SceneObject("crate");
        crate.Transform.Position = new Vector3(5f, 3f, 5f);
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        var body = crate.AddComponent<Rigidbody>();
        var handle = new SceneObject("handle");
        handle.Transform.SetParent(crate.Transform, false);
        // The handle sits off the crate's origin, so connecting has to place the crate such that
        // the handle meets the grab point.
        handle.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        var points = crate.AddComponent<MountPoints>();
        points.items.Add(new MountPoint { name = "Grip", anchor = handle.Transform });
        var grab = figure.MountPoints!.GetMountPoint("ThrowGrab")!;

        // The item is called Grip; handle is just the name of the scene object, so the lookup
        // finds no point. The type is written with its namespace because the plain name means this
        // class's method here.
        Assert.False(Engine.Characters.MountPoints.Connect(points.GetMountPoint("Handle"), grab));
        Assert.False(points.ConnectMountPoints("Grip", figure.MountPoints, "Nothing"));
        Assert.True(points.ConnectMountPoints("Grip", figure.MountPoints, "ThrowGrab"));
        // Kinematic while connected, otherwise gravity would pull the crate away from the hand.
        Assert.True(body.IsKinematic);
        for (var i = 0; i < 30; i++)
        {
            scene.Host.Step();
            // Checked in each frame, so a crate that trails the walking hand by one frame fails.
            Assert.True(Vector3.Distance(handle.Transform.Position, grab.anchor!.Position) < 1e-4f);
        }

        Assert.True(crate.Transform.Position.Z > 0.3f, "carried along by the walking figure");
        Assert.Same(points.GetMountPoint("Grip"), Assert.Single(grab.childMountPoints));

        var letGo = crate.Transform.Position;
        Assert.True(Engine.Characters.MountPoints.Disconnect(points.GetMountPoint("Grip")));
        Assert.False(Engine.Characters.MountPoints.Disconnect(points.GetMountPoint("Grip")));
        Assert.False(body.IsKinematic);
        // Compared before the next frame, so letting go must not move the crate itself.
        Assert.Equal(letGo, crate.Transform.Position);
        Assert.Empty(grab.childMountPoints);
        scene.Run(0.5f);
        Assert.True(crate.Transform.Position.Y < letGo.Y - 0.3f, "it falls once let go");
    }

    /// <summary>
    /// The dot product of two unit quaternions is the cosine of half the angle between them: a 90°
    /// turn gives 0.707, whose arc cosine of 45° is doubled. Abs treats q and -q as the same
    /// rotation, and Min keeps a rounded 1.0000001 from turning into NaN. The result lies between 0
    /// and 180.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))))) * (180f / MathF.PI);
}
