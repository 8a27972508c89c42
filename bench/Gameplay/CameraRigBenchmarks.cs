using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Input;
using Engine.Logging;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Bench.Gameplay;

/// <summary>
/// One headless frame of a scene with the local player's avatar and the camera rig following it while the mouse
/// moves a pixel a frame (the input poll turns the headset stand-in, the rig places and turns the head), beside
/// the same frame with the rig switched off. Reported per frame, with the bytes it allocates.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class CameraRigBenchmarks
{
    private readonly ScriptedInputSource mouse = new();
    private HeadlessHost? host;

    [Params(false, true)]
    public bool Rig { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Warning;
        host = new HeadlessHost(new HeadlessHostOptions { Input = new InputSystem(mouse) });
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
        rig.Enabled = Rig;
        host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        NetObjManager.ResetState();
        host?.Dispose();
    }

    [Benchmark]
    public int FrameWithMouseLook()
    {
        mouse.MoveMouse(Vector2.UnitX);
        return host!.Step();
    }
}
