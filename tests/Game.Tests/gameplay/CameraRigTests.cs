using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.NetObjects;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.Net;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// The camera rig with the product's own waiting room, offline and headless, the mouse scripted: first person from
/// the avatar, turned by the mouse while the pointer is captured, and the pointer freed by Escape and by the rig's
/// going.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class CameraRigTests
{
    [Fact]
    public void InTheWaitingRoomTheViewIsTheAvatarsEyesTurnedByTheMouseWhileThePointerIsCaptured()
    {
        using var core = NetBootTests.Boot(SessionConnectionTests.FreePort());
        try
        {
            var mouse = new ScriptedInputSource();
            core.Loop.Input = new InputSystem(mouse);
            new HostSceneRequest("a_readyRoom").Start();
            CameraRig? rig = null;
            Assert.True(
                NetBootTests.PumpUntil(core, () => (rig = SceneObject.FindObjectOfType<CameraRig>()) is { Followed: not null }),
                "the rig never followed the local player's avatar");
            core.Step();

            // First person: the main camera stands on the rig's head, at the avatar's head, which is not drawn for its owner.
            var avatar = NetObjManager.GetShell(Facade.myShell)!.playerControlledProp!;
            var head = avatar.SceneObject.GetComponentInChildren<LocalPlayerHideHeadMesh>()!.headToHide!;
            var camera = Camera.Main!;
            Assert.Same(rig!.head, camera.Transform.Parent);
            Assert.Same(rig.Transform, GameRunTime.Instance!.cameraRigRoot);
            Assert.True(Vector3.Distance(head.Position, camera.Transform.Position) < 1e-4f, $"camera at {camera.Transform.Position}, head at {head.Position}");
            Assert.False(head.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
            Assert.True(mouse.CursorCaptured);
            Assert.Equal(0f, Heading(camera), 3);

            // 100 pixels right turn the head 15 degrees right; 40 down tilt it 6 degrees down.
            Move(core, mouse, new Vector2(100, 0));
            Assert.Equal(15f, Heading(camera), 2);
            Move(core, mouse, new Vector2(0, 40));
            Assert.Equal(6f, Pitch(camera), 2);
            Assert.True(Vector3.Distance(head.Position, camera.Transform.Position) < 1e-4f, "turning the head moved the eyes");

            // Escape frees the pointer, and a free pointer does not turn the head; a click captures it again.
            mouse.Tap(Key.Escape);
            core.Step(2);
            Assert.False(mouse.CursorCaptured);
            Move(core, mouse, new Vector2(100, 0));
            Assert.Equal(15f, Heading(camera), 2);
            mouse.Tap(MouseButton.Left);
            core.Step(2);
            Assert.True(mouse.CursorCaptured);
            Move(core, mouse, new Vector2(-200, 0));
            Assert.Equal(-15f, Heading(camera), 2);

            // The rig goes with its scene and leaves the pointer free.
            SceneObject.Destroy(rig.SceneObject);
            core.Step(2);
            Assert.False(mouse.CursorCaptured);
            Assert.Null(GameRunTime.Instance.cameraRigRoot);
        }
        finally
        {
            NetHost.ResetNetStatics();
        }
    }

    [Fact]
    public void WalkingKeysCarryTheAvatarAlongTheViewsHeading_TheCapturingClickPullsNoTrigger_F1ShowsTheControls()
    {
        using var core = NetBootTests.Boot(SessionConnectionTests.FreePort());
        try
        {
            var keys = new ScriptedInputSource();
            core.Loop.Input = new InputSystem(keys);
            new HostSceneRequest("a_readyRoom").Start();
            CameraRig? rig = null;
            Assert.True(
                NetBootTests.PumpUntil(core, () => (rig = SceneObject.FindObjectOfType<CameraRig>()) is { Followed: not null }),
                "the rig never followed the local player's avatar");
            core.Step();
            var avatar = NetObjManager.GetShell(Facade.myShell)!.playerControlledProp!;
            var camera = Camera.Main!;

            // Turned 90 degrees left (600 pixels; the carousel stands on the right), W for one second walks 1.5 m
            // along the view's heading, −X here.
            Move(core, keys, new Vector2(-600, 0));
            var start = avatar.Transform.Position;
            var began = Engine.Timing.Time.UnscaledTime;
            keys.Press(Key.W);
            core.Step();
            while (Engine.Timing.Time.UnscaledTime - began < 1f - 1e-4f)
            {
                core.Step();
            }

            keys.Release(Key.W);
            core.Step(2);
            var walked = avatar.Transform.Position - start;
            Assert.InRange(walked.X, -1.65f, -1.35f);
            Assert.InRange(MathF.Abs(walked.Z) + MathF.Abs(walked.Y), 0f, 0.05f);
            Assert.True(MathF.Abs(camera.Transform.Position.X - avatar.Transform.Position.X) < 0.3f, "the view stayed behind the walking body");

            // Alt + W moves the left hand instead, and the body stays.
            var hand = Input.Rig.LeftHand.LocalOffset;
            keys.Press(Key.LeftAlt).Press(Key.W);
            core.Step(30);
            keys.Release(Key.W).Release(Key.LeftAlt);
            core.Step();
            Assert.True(Input.Rig.LeftHand.LocalOffset.Z > hand.Z + 0.05f, "Alt + W did not move the left hand");
            Assert.True(Vector3.Distance(start + walked, avatar.Transform.Position) < 0.01f, "Alt + W walked the body");

            // The crosshair marks the view while the pointer is captured; Escape frees it and hides the crosshair.
            var overlay = rig!.Overlay!;
            Assert.True(overlay.CrosshairShown);
            int pulls = 0;
            core.Loop.AddHook(Engine.Hosting.FrameHook.BeforeUpdate, () => pulls += Input.Rig.RightHand.Trigger.WasPressedThisFrame ? 1 : 0);
            keys.Tap(Key.Escape);
            core.Step(2);
            Assert.False(keys.CursorCaptured);
            Assert.False(overlay.CrosshairShown);

            // Escape again opens the pause panel; the click that captures the pointer again closes it and pulls no trigger.
            keys.Tap(Key.Escape);
            core.Step(2);
            Assert.True(overlay.PauseShown);
            keys.SetMousePosition(new Vector2(40, 40)).Tap(MouseButton.Left);
            core.Step(2);
            Assert.True(keys.CursorCaptured);
            Assert.False(overlay.PauseShown);
            Assert.Equal(0, pulls);
            keys.Tap(MouseButton.Left);
            core.Step(2);
            Assert.Equal(1, pulls);

            // F1 shows and hides the controls card.
            Assert.False(overlay.CardShown);
            keys.Tap(Key.F1);
            core.Step(2);
            Assert.True(overlay.CardShown);
            keys.Tap(Key.F1);
            core.Step(2);
            Assert.False(overlay.CardShown);

            // Tracking off: the head keeps its pose while the mouse moves; on again, it follows the stand-in.
            var tracking = new SceneObject("Tracking").AddComponent<VRHMDTrackingControl>();
            var heading = Heading(camera);
            tracking.DisableTracking();
            Move(core, keys, new Vector2(200, 0));
            Assert.Equal(heading, Heading(camera), 2);
            tracking.EnableTracking();
            core.Step();
            Assert.Equal(heading + 30f, Heading(camera), 2);
        }
        finally
        {
            NetHost.ResetNetStatics();
        }
    }

    private static void Move(CoreHost core, ScriptedInputSource mouse, Vector2 offset)
    {
        mouse.MoveMouse(offset);
        core.Step(2);
    }

    private static float Heading(Camera camera)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
        return MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
    }

    private static float Pitch(Camera camera)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
        return MathF.Asin(-forward.Y) * (180f / MathF.PI);
    }
}
