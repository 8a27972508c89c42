using System.Numerics;
using Engine.Assets;
using Engine.Input;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// The one camera rig of a scene a player stands in: this object is the rig's root, registered with the run time
/// as the camera rig root, and <see cref="head"/> (its child) is the head of the headset stand-in
/// (<see cref="Input.Rig"/>); the scene's main camera stands on a child of the head, where its shake
/// (<see cref="VRCameraFX"/>) moves it without the rig's placing the head undoing it. Each frame after the updates, once the local player's avatar is in
/// the scene, the root stands on the avatar, facing its way, and the head is put at the avatar's eyes (the head of
/// its model, see <see cref="LocalPlayerHideHeadMesh"/>, else <see cref="eyeHeight"/> above it) and turned by the
/// stand-in's yaw and pitch, which the mouse drives; the stand-in is told where the head is, so the hands follow.
/// When the avatar turns (a new standing spot), the view turns with it. Before the avatar arrives the head keeps
/// the pose the scene gave it. W/A/S/D walk: the stand-in's walk step moves the avatar (the player's own steps in
/// the play area, which a headset would track), and the head with it. While the rig follows the player it captures
/// the cursor for mouse look; Escape frees it, a click in the window captures it again (that click is no trigger
/// pull), Escape with the pointer free opens the pause panel, and the rig frees it when it goes (the menus have no
/// rig). Its <see cref="RigOverlay"/> draws the crosshair and the controls card (F1). Main thread.
/// </summary>
[ContentType]
public sealed class CameraRig : Component
{
    /// <summary>The head: a child of the rig; the scene's main camera stands on a child of it.</summary>
    public Transform? head;

    /// <summary>Metres above the avatar's origin where its eyes are, when its model names no head.</summary>
    public float eyeHeight = 1.6f;

    /// <summary>Whether the rig captures the cursor for mouse look while it follows the player.</summary>
    public bool captureCursor = true;

    /// <summary>Whether the hands' offsets turn with the whole view, so a hand aims from where the player looks.</summary>
    public bool handFollowsView = true;

    /// <summary>Whether W/A/S/D walk the player's body.</summary>
    public bool walk = true;

    /// <summary>Whether the player holds a gun in the right hand in a mission (a playable scene).</summary>
    public bool holdGun = true;

    private readonly MouseLookCapture pointer = new();

    /// <summary>
    /// Whether the rig drives the head (and the camera on it) from the headset stand-in's pose; off
    /// (<see cref="VRHMDTrackingControl.DisableTracking"/>), the head keeps the pose the game gives it. On by default.
    /// </summary>
    public static bool HeadTracking { get; set; } = true;
    private Transform? followed;
    private Transform? followedEyes;
    private float followedYaw;
    private RigOverlay? overlay;
    private HeldGun? gun;
    private PlayerWatchStat? watch;

    /// <summary>The avatar the rig follows, or none before it has arrived.</summary>
    [ContentIgnore]
    public Transform? Followed => followed;

    /// <summary>The crosshair, controls card and pause panel of this rig.</summary>
    [ContentIgnore]
    public RigOverlay? Overlay => overlay;

    /// <summary>The gun in the right hand, made when the rig first follows the player in a mission; none elsewhere.</summary>
    [ContentIgnore]
    public HeldGun? Gun => gun;

    /// <summary>The wrist watch on the left hand with the local player's score, made with the gun; none elsewhere.</summary>
    [ContentIgnore]
    public PlayerWatchStat? Watch => watch;

    protected override void OnEnable()
    {
        if (RunTime() is { } runTime)
        {
            runTime.GameTransforms.cameraRigRoot = Transform;
        }

        Input.Rig.HandFollowsView = handFollowsView;
        Input.System.CapturedPressClaimer = CrosshairPress.Claim;
        if (overlay is null)
        {
            var holder = new SceneObject("Rig Overlay", SceneObject.Scene);
            holder.Transform.SetParent(Transform, keepWorldPose: false);
            overlay = holder.AddComponent<RigOverlay>();
            overlay.Resumed += pointer.Capture;
        }
    }

    protected override void OnDisable()
    {
        if (RunTime() is { GameTransforms: var transforms } && transforms.cameraRigRoot == Transform)
        {
            transforms.cameraRigRoot = null;
        }

        followed = null;
        followedEyes = null;
        if (captureCursor)
        {
            pointer.Release();
        }

        Input.Rig.MouseLook = true;
        Input.Rig.HandFollowsView = false;
        if (Input.System.CapturedPressClaimer == CrosshairPress.Claim)
        {
            Input.System.CapturedPressClaimer = null;
        }
    }

    protected override void OnDestroy()
    {
        if (gun is { IsDestroyed: false })
        {
            Destroy(gun.SceneObject);
        }

        if (watch is { IsDestroyed: false })
        {
            Destroy(watch.SceneObject);
        }
    }

    protected override void LateUpdate()
    {
        var prop = NetObjManager.GetShell(Facade.myShell)?.playerControlledProp is { IsDestroyed: false } body ? body : null;
        var rig = Input.Rig;
        if (prop is not null)
        {
            var avatar = prop.Transform;
            var yaw = Heading(avatar.Rotation);
            if (!ReferenceEquals(avatar, followed))
            {
                // A new body: the head starts level, facing the way the body faces.
                followed = avatar;
                followedEyes = avatar.SceneObject.GetComponentInChildren<LocalPlayerHideHeadMesh>()?.headToHide;
                rig.ResetPose();
                rig.Yaw = yaw;
                if (holdGun && gun is null && RunTime() is { isPlayableMap: true } runTime)
                {
                    gun = HeldGun.Make(SceneObject, runTime.forcedSelectedWeaponResID?.ResIDKey ?? HeldGun.DefaultWeaponResId, leftHand: false);
                    watch = HandPanels.Watch(SceneObject.Scene);
                }

                if (captureCursor)
                {
                    pointer.Capture();
                }
            }
            else
            {
                rig.Yaw += yaw - followedYaw;
                if (walk && rig.WalkStep != Vector3.Zero)
                {
                    prop.Move(rig.WalkStep, Quaternion.Identity, false, false);
                }
            }

            followedYaw = yaw;
            Transform.Position = avatar.Position;
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * (MathF.PI / 180f));
            rig.HeadPosition = followedEyes is { IsDestroyed: false } eyes ? eyes.Position : avatar.Position + (Vector3.UnitY * eyeHeight);
            if (head is not null && HeadTracking)
            {
                head.Position = rig.HeadPosition;
                head.Rotation = rig.HeadRotation;
            }
        }
        else
        {
            followed = null;
            followedEyes = null;
        }

        UpdateCursor();
    }

    private void UpdateCursor()
    {
        var following = followed is not null;
        if (captureCursor && following && !Input.CursorCaptured && Input.GetKeyDown(Key.Escape))
        {
            // Escape with the pointer already free: the player wants out, or a pause.
            overlay?.ShowPause(!overlay.PauseShown);
        }

        // A free pointer is for pointing: moving it does not turn the head.
        var captured = pointer.Update(following);
        if (captured)
        {
            overlay?.ShowPause(false);
        }

        Input.Rig.MouseLook = !captureCursor || captured;
        overlay?.Step(following, captureCursor ? captured : following, RunTime() is { isPlayableMap: true });
    }

    /// <summary>The heading of a rotation in degrees about +Y (positive turns right), as the stand-in counts yaw.</summary>
    private static float Heading(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        return MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
    }

    private static GameRunTime? RunTime() => GameRunTime.HasInstance ? GameRunTime.Instance : null;
}
