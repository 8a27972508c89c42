/*
 * Plays the first-person rig frame by frame on a headless host and checks walking, jumping, mouse
 * look, flight and the area selector. A test presses keys or moves the mouse on the scripted
 * input, calls Step to run frames, and then reads the controllers or the body's transform. Input
 * takes effect in the next stepped frame, so the order of script calls and steps is part of what
 * is tested. Sixty steps make one second, which is how distances and speeds turn into the expected
 * numbers.
 */
using System.Numerics;
using Engine.Characters;
using Engine.Hosting;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Levelgen;

namespace Quillfrost.Tests.Levelgen;

[Collection(LevelgenStatics.Name)]
public sealed class RigTests
{
    [Fact]
    public void HoldingJumpJumpsOncePerPress_AndAgainAfterLettingGo()
    {
        using var rig = Rig.Create();
        rig.Walk.JumpStrength = 3f;
        // The rig starts above its resting height, so it needs these frames to fall and be
        // grounded before a jump can count.
        rig.Step(30);
        Assert.True(rig.Walk.onGround());

        // A jump sets the vertical speed to the jump's strength; nothing else does.
        var jumps = 0;
        rig.Script.Press(Key.Space);
        // Two seconds with the key down cover the jump, the landing and some time on the ground,
        // where a controller that looked at the key alone would jump again.
        for (var i = 0; i < 120; i++)
        {
            rig.Step();
            jumps += rig.Walk.verticalSpeed == rig.Walk.JumpStrength ? 1 : 0;
            Assert.True(rig.Walk.jumpLocked);
        }

        Assert.Equal(1, jumps);
        Assert.True(rig.Walk.onGround(), "it landed while the key was still held");

        rig.Script.Release(Key.Space);
        // This frame is needed between release and press: it is where the controller sees the key
        // up and clears jumpLocked.
        rig.Step();
        Assert.False(rig.Walk.jumpLocked);
        rig.Script.Press(Key.Space);
        rig.Step();
        Assert.Equal(rig.Walk.JumpStrength, rig.Walk.verticalSpeed, 1);
    }

    [Fact]
    public void WalkingGoesAlongTheRigsForward_ThreeTimesAsFastRunning_AndLandsOnTheGround()
    {
        using var rig = Rig.Create();
        rig.Step(120);
        var start = rig.Body.Transform.Position;

        // Settled a skin above the floor: half the capsule's height, and the skin.
        Assert.Equal(0.75f, start.Y, 2);

        // One second of walking covers about 1 unit along z, the way the unturned rig faces.
        rig.Script.Press(Key.W);
        rig.Step(60);
        var walked = rig.Body.Transform.Position - start;
        Assert.InRange(walked.Z, 0.9f, 1.1f);
        Assert.InRange(MathF.Abs(walked.X), 0f, 0.01f);

        rig.Script.Press(Key.LeftShift);
        rig.Step(60);
        // W is still held, so subtracting the walked part leaves the running second alone: about 3
        // units.
        Assert.InRange(rig.Body.Transform.Position.Z - start.Z - walked.Z, 2.8f, 3.2f);
        Assert.InRange(rig.Body.Transform.Position.Y, start.Y - 0.01f, start.Y + 0.01f);
    }

    [Fact]
    public void TheMouseTurnsTheRigAndTiltsItsCameraOnlyWhileThePointerIsCaptured()
    {
        using var rig = Rig.Create();
        rig.Step(2);
        Assert.True(rig.Script.CursorCaptured);

        // 100 pixels right turn the rig 100 × 0.015 × 10 = 15°; 60 pixels up tilt the camera 9° up.
        rig.Script.MoveMouse(new Vector2(100f, -60f));
        rig.Step();
        Assert.Equal(15f, Heading(rig.Body.Transform), 1);
        // A negative tilt looks up: 60 × 0.015 × 10 = 9, with the sign of the upward mouse
        // movement.
        Assert.Equal(-9f, rig.Walk.cameraTilt, 1);

        rig.Script.Tap(Key.Escape);
        rig.Step();
        Assert.False(rig.Script.CursorCaptured);
        rig.Script.MoveMouse(new Vector2(100f, 0f));
        rig.Step();
        // The second 100 pixels would have made the heading 30° if the released pointer still
        // turned the rig.
        Assert.Equal(15f, Heading(rig.Body.Transform), 1);

        rig.Script.Tap(MouseButton.Left);
        rig.Step();
        Assert.True(rig.Script.CursorCaptured);
    }

    [Fact]
    public void MSwitchesToFlightTwoUnitsAboveTheTopLayer_AndBack()
    {
        using var rig = Rig.Create();
        rig.Step(10);
        rig.Script.Tap(Key.M);
        rig.Step();

        Assert.True(rig.Flight.Enabled);
        Assert.False(rig.Walk.Enabled);
        // Six layers of 2 units, plus 2 above them, put the rig at 14.
        Assert.Equal(6 * 2f + 2f, rig.Body.Transform.Position.Y);
        Assert.Equal(24f, rig.Camera.Transform.LocalEulerAngles.X, 1);

        // A frame without the key separates the two taps, so the second is a press of its own.
        rig.Step();
        rig.Script.Tap(Key.M);
        rig.Step();
        Assert.False(rig.Flight.Enabled);
        Assert.True(rig.Walk.Enabled);
        Assert.Equal(0f, rig.Walk.verticalSpeed, 2);
    }

    [Fact]
    public void FlightGainsFourUnitsASecondEachSecondUpToTwenty_AndSlowsToAStopWithoutGoingBack()
    {
        using var rig = Rig.Create();
        rig.Step(2);
        // Set directly, without the M key: the height of 14 at the end shows that enabling flight
        // is enough to lift the rig.
        rig.Flight.Enabled = true;
        rig.Step();

        rig.Script.Press(Key.W);
        rig.Step(60);
        Assert.Equal(4f, rig.Flight.Velocity, 1);
        // Six seconds at 4 units a second each second would give 24, so the speed has to stop at
        // the maximum of 20.
        rig.Step(300);
        Assert.Equal(FlightController.MaximumVelocity, rig.Flight.Velocity);

        rig.Script.Release(Key.W).Press(Key.S);
        var z = rig.Body.Transform.Position.Z;
        // Ten seconds of braking go on after the rig has stopped, so holding S at zero speed is
        // covered too.
        for (var i = 0; i < 600; i++)
        {
            rig.Step();
            Assert.True(rig.Body.Transform.Position.Z >= z, "flight never goes backwards");
            z = rig.Body.Transform.Position.Z;
        }

        Assert.Equal(0f, rig.Flight.Velocity);
        Assert.Equal(14f, rig.Body.Transform.Position.Y);
    }

    [Fact]
    public void AnAreaSelectorTurnsABoxIntoARegionOfCellsWithinTheMapsLayers()
    {
        using var rig = Rig.Create();
        var box = new SceneObject("Area");
        box.Transform.Position = new Vector3(5f, 9f, -3.2f);
        box.Transform.LocalScale = new Vector3(8f, 6f, 4.9f);
        var selector = box.AddComponent<AreaSelector>();
        selector.MapBehaviour = rig.Host;

        // Cells are 2 units wide, and the box's position is taken as its start: 5, 9 and -3.2
        // halve to 2.5, 4.5 and -1.6 and become 2, 4 and -2.
        Assert.Equal(new Vector3Int(2, 4, -2), selector.StartPosition);
        // The box is 3 layers high, but from layer 4 of 0 to 5 there is room for 2. In z, 4.9 / 2
        // = 2.45 becomes 2.
        Assert.Equal(new Vector3Int(4, 2, 2), selector.Size);
        box.Transform.Position = new Vector3(0f, 30f, 0f);
        // Height 30 would be layer 15; it is held to the top layer, 5, which leaves a size of 1.
        Assert.Equal(new Vector3Int(0, 5, 0), selector.StartPosition);
        Assert.Equal(1, selector.Size.Y);
    }

    /// <summary>
    /// Degrees around the vertical axis, from -180 to 180: 0 faces +Z and 90 faces +X, so a turn to
    /// the right counts up.
    /// </summary>
    private static float Heading(Transform transform) =>
        MathF.Atan2(transform.Forward.X, transform.Forward.Z) * (180f / MathF.PI);

    /// <summary>A rig (walking and flight controllers, capsule, camera) standing on a floor, and a map host of six layers.</summary>
    private sealed class Rig : IDisposable
    {
        private Rig()
        {
            Script = new ScriptedInputSource();
            HostLoop = new HeadlessHost(new HeadlessHostOptions { Input = new InputSystem(Script) });
            var floor = new SceneObject("Floor");
            // The floor is 1 thick, so a centre at -0.5 puts its top at y = 0, the level the
            // expected heights count from.
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
            Host = new SceneObject("World").AddComponent<MapBehaviour>();
            // Built inactive, as content builds it, so the flight controller wakes disabled.
            Body = new SceneObject("Rig");
            Body.SetActive(false);
            Body.Transform.Position = new Vector3(0f, 1.5f, 0f);
            var capsule = Body.AddComponent<CharacterController>();
            capsule.Height = 1.4f;
            capsule.Radius = 0.3f;
            capsule.SkinWidth = 0.05f;
            Walk = Body.AddComponent<FirstPersonController>();
            Flight = Body.AddComponent<FlightController>();
            Flight.Enabled = false;
            var eye = new SceneObject("Camera");
            eye.Transform.SetParent(Body.Transform, keepWorldPose: false);
            eye.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
            Camera = eye.AddComponent<Camera>();
            // Comes last, so the components wake together with the capsule's sizes set, flight
            // disabled and the camera already a child of the body.
            Body.SetActive(true);
        }

        public ScriptedInputSource Script { get; }

        public HeadlessHost HostLoop { get; }

        public MapBehaviour Host { get; }

        public SceneObject Body { get; }

        public FirstPersonController Walk { get; }

        public FlightController Flight { get; }

        public Camera Camera { get; }

        public static Rig Create() => new();

        public void Step(int frames = 1) => HostLoop.Step(frames);

        public void Dispose() => HostLoop.Dispose();
    }
}
