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
