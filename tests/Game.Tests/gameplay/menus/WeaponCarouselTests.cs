/*
 * Exercises the weapon carousel and the mount that moves a menu between the hands. Most tests
 * build a small fixture and step a headless core frame by frame, since a turn takes several frames
 * and locks the carousel meanwhile. The last one boots the networked game into its waiting room
 * and works the carousel with scripted mouse input, to see that a click goes either to the arrow
 * or to the trigger. Shared helpers build the carousel, step until a condition holds and measure a
 * rotation as a yaw angle.
 */
using System.Numerics;
using Engine.Characters;
using Engine.Input;
using Engine.Messaging;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.Net;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// The weapon carousel and the hand-held menu's mount, on small fixtures and in the product's waiting room, headless:
/// turns by one slot at a time, the choice, an empty carousel, the mount's hand rule, and the carousel's arrow
/// worked through the crosshair.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class WeaponCarouselTests
{
    [Fact]
    public void FourWeaponsStandNinetyDegreesApart_TurnsWrapAndATurnDuringATurnIsIgnored()
    {
        using var core = CoreHost.Create();
        Assert.NotNull(GameRunTime.Instance);
        var carousel = Carousel(4);
        core.Step();
        // The slots share the circle evenly: 360 / 4 = 90 degrees.
        Assert.Equal(90f, carousel.degreeGap);
        Assert.Equal(4, carousel.GunModels.Count);
        Assert.Equal(0, carousel.selectedWeaponIndex);

        // Turning right lowers the index, so from 0 it wraps to 3. The index changes at once,
        // while the visible turn runs on until RotationLocked clears.
        carousel.SpinRight();
        Assert.Equal(3, carousel.selectedWeaponIndex);
        Assert.True(carousel.RotationLocked);
        carousel.SpinRight();
        carousel.SpinLeft();
        Assert.Equal(3, carousel.selectedWeaponIndex);
        Assert.True(StepUntil(core, () => !carousel.RotationLocked, 120), "the turn never ended");
        var yaw = Yaw(carousel.RotateRoot!.Transform.Rotation);
        // One turn to the right brings the root to a yaw of about +90 degrees; the range allows
        // one degree of error either way.
        Assert.InRange(yaw, 89f, 91f);

        carousel.SpinLeft();
        Assert.Equal(0, carousel.selectedWeaponIndex);
        // The run gets the entry's realWeaponResId, 50000 plus the index, and not the 60000-based
        // resId.
        Assert.Equal(50000, GameRunTime.Instance!.forcedSelectedWeaponResID!.ResIDKey);

        // The models spin in place.
        var model = carousel.GunModels[1].go!.Transform;
        // LocalRotation leaves out rotation inherited from parents, so the change shows the
        // model's own spin rather than the carousel's turn.
        var before = model.LocalRotation;
        core.Step(20);
        Assert.NotEqual(before, model.LocalRotation);

        Assert.True(StepUntil(core, () => !carousel.RotationLocked, 120), "the second turn never ended");
        carousel.SpinRight();
        Assert.True(StepUntil(core, () => !carousel.RotationLocked, 120), "the third turn never ended");
        // The right turn from 0 has ended on index 3, so the choice gives 50003.
        carousel.SelectWeapon();
        Assert.Equal(50003, GameRunTime.Instance.forcedSelectedWeaponResID!.ResIDKey);

        // Disabling tears down the models and their root right away; no step is needed before the
        // checks.
        carousel.Enabled = false;
        Assert.Empty(carousel.GunModels);
        Assert.Null(carousel.RotateRoot);
        Assert.True(model.IsDestroyed);
    }

    [Fact]
    public void AnEmptyCarouselHasNoModelsAndIgnoresTurns()
    {
        using var core = CoreHost.Create();
        var carousel = Carousel(0);
        core.Step();
        // With no weapons the gap is 0 rather than a division by zero, and turns must not set the
        // lock.
        Assert.Equal(0f, carousel.degreeGap);
        Assert.Empty(carousel.GunModels);
        carousel.SpinRight();
        carousel.Spin(45f);
        Assert.False(carousel.RotationLocked);
        Assert.Equal(0, carousel.selectedWeaponIndex);
    }

    [Theory]
    [InlineData(true, UIMountUtil.EquipState.Right)]
    [InlineData(false, UIMountUtil.EquipState.Left)]
    public void TheLeftHandsMessageWhileOnTheRightMovesTheMenuOnlyWithoutPriorityToTheRight(bool priorityToRight, UIMountUtil.EquipState after)
    {
        using var core = CoreHost.Create();
        var hands = new SceneObject("Hands");
        var left = hands.AddComponent<MountPoints>();
        var right = new SceneObject("Right Hand").AddComponent<MountPoints>();
        left.items.Add(new MountPoint { name = "Menu", owner = left.SceneObject });
        right.items.Add(new MountPoint { name = "Menu", owner = right.SceneObject });
        var menu = new SceneObject("Menu");
        var mount = menu.AddComponent<UIMountUtil>();
        (mount.priorityToRight, mount.pointToMount, mount.leftMounts, mount.rightMounts) = (priorityToRight, "Menu", left, right);
        var handle = new SceneObject("Handle");
        handle.Transform.SetParent(menu.Transform, keepWorldPose: false);
        handle.AddComponent<MountPoints>().items.Add(new MountPoint { name = "Handle", owner = menu });

        MessageBus.Send("RightHandEnableChange", true);
        Assert.Equal(UIMountUtil.EquipState.Right, mount.State);
        MessageBus.Send("LeftHandEnableChange", true);
        Assert.Equal(after, mount.State);
        // The right hand was never disabled, so losing the left one ends on the right in both
        // rows: by staying there or by moving back.
        MessageBus.Send("LeftHandEnableChange", false);
        Assert.Equal(UIMountUtil.EquipState.Right, mount.State);
    }

    [Fact]
    public void InTheWaitingRoomAClickOnTheArrowThroughTheCrosshairTurnsTheCarouselAndPullsNoTrigger()
    {
        using var core = NetBootTests.Boot(SessionConnectionTests.FreePort());
        try
        {
            var keys = new ScriptedInputSource();
            // Replacing the loop's input lets the test move the mouse and click without a device.
            core.Loop.Input = new InputSystem(keys);
            new HostSceneRequest("a_readyRoom").Start();
            Assert.True(NetBootTests.PumpUntil(core, () => SceneObject.FindObjectOfType<CameraRig>() is { Followed: not null }), "the rig never followed the local player");
            var carousel = SceneObject.FindObjectOfType<UIWeaponDisplay>()!;
            core.Step(2);
            Assert.Equal(4, carousel.GunModels.Count);
            Assert.Null(SceneObject.FindObjectOfType<CameraRig>()!.Gun);
            int pulls = 0;
            // The hook samples the trigger once per frame, before the updates, so pulls counts the
            // frames in which a press began.
            core.Loop.AddHook(Engine.Hosting.FrameHook.BeforeUpdate, () => pulls += Input.Rig.RightHand.Trigger.WasPressedThisFrame ? 1 : 0);

            // 600 pixels right: 90 degrees, the right arrow in the crosshair.
            keys.MoveMouse(new Vector2(600, 0));
            core.Step(2);
            keys.Tap(MouseButton.Left);
            core.Step(3);
            Assert.Equal(3, carousel.selectedWeaponIndex);
            Assert.Equal(0, pulls);

            // Looking away, the same click is the trigger's.
            keys.MoveMouse(new Vector2(-600, 0));
            core.Step(2);
            keys.Tap(MouseButton.Left);
            core.Step(3);
            Assert.Equal(1, pulls);
            Assert.Equal(3, carousel.selectedWeaponIndex);

            // The choice: the player's task marked, the weapon the run's forced one.
            carousel.SelectWeapon();
            Assert.True(NetBootTests.PumpUntil(core, () => GameManager.Instance!.LocalPlayer_TaskComplete(UIWeaponDisplay.WeaponSelectedTask)), "weapon_selected was not marked");
            // This id comes from the waiting room's own weapon list, so index 3 gives 50004 here
            // and not the fixtures' 50003.
            Assert.Equal(50004, GameRunTime.Instance!.forcedSelectedWeaponResID!.ResIDKey);
        }
        finally
        {
            // Runs even when an assertion fails, so the network statics do not leak into later
            // tests.
            NetHost.ResetNetStatics();
        }
    }

    private static UIWeaponDisplay Carousel(int weapons)
    {
        var holder = new SceneObject("Carousel");
        // The holder stays inactive until the weapon list is complete, because the models are
        // built from it on enabling.
        holder.SetActive(false);
        var carousel = holder.AddComponent<UIWeaponDisplay>();
        carousel.radiusOffset = 0.5f;
        for (int i = 0; i < weapons; i++)
        {
            carousel.weaponList.Add(new WeaponEntry { resId = 60000 + i, realWeaponResId = 50000 + i, yRotSpeed = 90f, damage = i });
        }

        holder.SetActive(true);
        return carousel;
    }

    private static bool StepUntil(CoreHost core, Func<bool> condition, int frames)
    {
        // The condition is tested before each step, so one that already holds costs no frame. The
        // last call catches a condition that became true on the final permitted step.
        for (int i = 0; i < frames && !condition(); i++)
        {
            core.Step();
        }

        return condition();
    }

    private static float Yaw(Quaternion rotation)
    {
        // Turns +Z by the rotation and measures its angle in the horizontal plane, from -180 to
        // 180. A forward of (1, 0, 0) gives atan2(1, 0), which is 90 degrees.
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        return MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
    }
}
