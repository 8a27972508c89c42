using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Input;
using Engine.Logging;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Bench.Gameplay;

/// <summary>
/// One headless frame of a scene with the local player's avatar and the camera rig following it (as in
/// <see cref="CameraRigBenchmarks"/>, its crosshair and card overlay included), beside the same frame with one or all
/// of the rest of one player's rig: both hands' controller input layers with their action tables (a stick key pressed
/// and let go every other frame, so edges and actions are sent), the player walking (W held), the camera's
/// out-of-bounds check against the play area's bound (whose collider stands in every row), the held gun. Reported per frame, with the bytes it allocates.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PlayerRigBenchmarks
{
    private static readonly string[] Actions = ["Fire", "Grab", "Menu", "Jump", "Left", "Right", "Down", "Up", "Touch", "Press"];

    private readonly ScriptedInputSource keys = new();
    private HeadlessHost? host;
    private int frame;

    /// <summary>Which of one player's rig pieces run beside the camera rig.</summary>
    public enum Pieces
    {
        None,
        Controllers,
        Walking,
        Bound,
        Gun,
        All,
    }

    [Params(Pieces.None, Pieces.Controllers, Pieces.Walking, Pieces.Bound, Pieces.Gun, Pieces.All)]
    public Pieces Rig { get; set; }

    private bool Has(Pieces piece) => Rig == piece || Rig == Pieces.All;

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Warning;
        host = new HeadlessHost(new HeadlessHostOptions { Input = new InputSystem(keys) });
        SceneManager.CreateScene("bench");
        host.Step();
        NetObjManager.ResetState();
        Facade.avatarInfo = new AvatarBaseInfo { avatarID = 1 };
        var sync = new EntityClientSync();
        sync.state.eid = 101;
        sync.state.avatarID = 1;
        sync.state.avatarName = "me";
        var shell = NetObjManager.BuildPlayerShell(sync)!;
        Facade.myShell = shell.EntityId;

        var body = new SceneObject("Avatar");
        body.AddComponent<MeshRenderer>();
        var head = new SceneObject("Head");
        head.Transform.SetParent(body.Transform, keepWorldPose: false);
        head.Transform.LocalPosition = new Vector3(0f, 1.25f, 0f);
        head.AddComponent<MeshRenderer>();
        body.AddComponent<LocalPlayerHideHeadMesh>().headToHide = head.Transform;
        shell.AttachPropPlayer(NetObjManager.UpgradeToPropShell(body, 1, false, PROP_TYPE.PROP_AVATAR, 0, 1, true, true)!);

        var rigObject = new SceneObject("Camera Rig");
        var eyes = new SceneObject("Head");
        eyes.Transform.SetParent(rigObject.Transform, keepWorldPose: false);
        eyes.AddComponent<Camera>();
        var rig = rigObject.AddComponent<CameraRig>();
        rig.head = eyes.Transform;
        rig.walk = Has(Pieces.Walking);
        if (Has(Pieces.Walking))
        {
            keys.Press(Key.W);
        }

        if (Has(Pieces.Controllers))
        {
            foreach (var left in (ReadOnlySpan<bool>)[true, false])
            {
                var controller = new SceneObject(left ? "Left Controller" : "Right Controller").AddComponent<DesktopControllerInput>();
                controller.leftHand = left;
                controller.VRActions = Actions;
                (controller.padLeftStick, controller.padRightStick, controller.padBottomStick, controller.padTopStick, controller.padTouchStick) = (4, 5, 6, 7, 8);
            }
        }

        // The play area's bound stands in every row, as in a mission (its collider makes the physics world step): far
        // larger than the walk, so the view stays in and the check runs its inside road.
        var bound = new SceneObject("Bound");
        bound.Transform.LocalScale = new Vector3(1000f, 1000f, 1000f);
        var box = bound.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        if (Has(Pieces.Bound))
        {
            eyes.AddComponent<CameraOutofBound>().colliderBound = box;
        }

        if (Has(Pieces.Gun))
        {
            HeldGun.Make(rigObject, HeldGun.DefaultWeaponResId, leftHand: false);
        }

        host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        NetObjManager.ResetState();
        host?.Dispose();
    }

    [Benchmark]
    public int Frame()
    {
        if (Has(Pieces.Controllers))
        {
            if ((++frame & 1) == 0)
            {
                keys.Press(Key.J);
            }
            else
            {
                keys.Release(Key.J);
            }
        }

        keys.MoveMouse(Vector2.UnitX);
        return host!.Step();
    }
}
