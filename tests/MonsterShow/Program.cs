using System.Diagnostics;
using System.Numerics;
using Engine.Animation;
using Engine.Characters;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.Net;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.ShowShared;
using Quillfrost.TestServers;

namespace Quillfrost.MonsterShow;

/// <summary>
/// A monster of another client in a window, with full remote puppet simulation off (so this client's animator plays
/// what it is told): the client logs in to a loopback lobby and attaches to a loopback scene server; a virtual peer,
/// the monster's host, sends it walking (auto-clear, as a walk is sent) and the first screenshot is saved; then it
/// sends it dying (no auto-clear) and, three seconds on, the second. The monster, tinted orange, moves only by these
/// relayed records. Exit codes: 0 saved and the animator in the expected states, 1 a step or check failed, 2 bad
/// arguments, 3 no display. tests/EndToEnd checks the pictures.
/// </summary>
public static class Program
{
    public static readonly Color Tint = new(0.95f, 0.45f, 0.05f);

    private const ulong AvatarId = 10_001;
    private const uint MonsterPropId = 5_000;

    public static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("Usage: MonsterShow <walk screenshot> <death screenshot>");
            return 2;
        }

        if (!DisplayCheck.IsAvailable(out var problem))
        {
            Console.Error.WriteLine(problem);
            return 3;
        }

        var storage = Directory.CreateTempSubdirectory("monstershow-");
        try
        {
            using var host = new DesktopHost(new DesktopHostOptions { Title = "Quillfrost - remote monster", StorageRoot = storage.FullName });
            using var lobby = new LobbyTestServer();
            using var scene = new SceneTestServer();
            return Run(host, lobby, scene, Path.GetFullPath(args[0]), Path.GetFullPath(args[1]));
        }
        finally
        {
            storage.Delete(recursive: true);
        }
    }

    private static int Run(DesktopHost host, LobbyTestServer lobby, SceneTestServer scene, string walkShot, string deathShot)
    {
        lobby.Start();
        lobby.AddAccount("acct-1", "pw", NetSettings.GameName, "Mine");
        scene.Start();
        SceneManager.CreateScene("remote monster");
        Facade.FullRemotePuppetSimulation = false;
        Facade.Init();
        new SceneObject("registry").AddComponent<NetObjManager>();
        GameRunTime.Instance!.SetGameDataProvider(new StillGame());
        host.Loop.RunFrame(ShowFrames.Step);

        var proxy = Facade.serverProxy!.serverProxy;
        if (!proxy.HasHandlers)
        {
            proxy.InitImp();
        }

        proxy.ConnectToServerOnly(lobby.Host, lobby.Port, NetSettings.GameName, "monster-show-device");
        if (!RunUntil(host, () => proxy.wasConnected, "connected to the lobby"))
        {
            return 1;
        }

        proxy.Login("acct-1", "pw");
        if (!RunUntil(host, () => proxy.authed, "logged in"))
        {
            return 1;
        }

        Facade.avatarInfo = new AvatarBaseInfo { avatarID = AvatarId, avatarName = "Mine" };
        GameRunTime.Instance!.currentSceneToken = scene.SceneToken;
        proxy.JoinSceneSession(new AttachSceneReq(AvatarId, scene.SceneId, "Mine", ""), scene.Host, scene.Port);
        if (!RunUntil(host, () => NetObjManager.GetShellByAvatarId(AvatarId) is not null, "attached to the scene"))
        {
            return 1;
        }

        var peer = scene.AddPeer("Monster host");
        Stage();
        var monster = Monster();
        ShowFrames.Run(host, 30);

        peer.SendMotionState(MonsterPropId, MonsterStage.WalkPhase, autoClear: true);
        if (!RunUntil(host, () => Phase(monster) == MonsterStage.WalkPhase, "the walk's record relayed"))
        {
            return 1;
        }

        // Past the auto-clear: the phase is 0 again and the state machine walks on.
        ShowFrames.Run(host, 90);
        int failures = Check(monster, "Base.StageWalk.Walk", 0, "walk");
        failures += ShowFrames.Save(host, walkShot);

        peer.SendMotionState(MonsterPropId, MonsterStage.DeathPhase, parameter: 180);
        if (!RunUntil(host, () => Phase(monster) == MonsterStage.DeathPhase, "the death's record relayed"))
        {
            return 1;
        }

        ShowFrames.Run(host, 180);
        failures += Check(monster, "Base.StageDeath.Death", MonsterStage.DeathPhase, "death");
        failures += ShowFrames.Save(host, deathShot);
        Console.WriteLine(failures == 0 ? "monster show: passed" : $"monster show: {failures} check(s) failed");
        return failures == 0 ? 0 : 1;
    }

    private static void Stage()
    {
        var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = eye.AddComponent<Camera>();
        camera.ClearColor = new Color(0.1f, 0.1f, 0.12f);
        camera.FieldOfView = 45f;
        eye.Transform.Position = new Vector3(0f, 1.6f, -5.5f);
        eye.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0f, 0.12f, 0f);
        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>().Intensity = 1f;
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.9f, 0f);
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        var surface = new SceneObject("FloorSurface");
        surface.Transform.LocalScale = new Vector3(4f, 1f, 4f);
        var renderer = surface.AddComponent<MeshRenderer>();
        renderer.Mesh = PrimitiveMesh.Plane;
        renderer.Color = new Color(0.45f, 0.45f, 0.47f);
    }

    /// <summary>The monster as the registry keeps a prop that another client hosts: set up, not hosted here, registered.</summary>
    private static CapsuleFigure Monster()
    {
        var root = new SceneObject("Remote monster");
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var figure = MonsterStage.Dress(root, MonsterStage.Graph(), Tint);
        var shell = root.AddComponent<PropShell>();
        shell.CleanUp();
        shell.propInfo.propId = MonsterPropId;
        shell.propInfo.propType = (sbyte)PROP_TYPE.PROP_NPC;
        shell.PreToggleHostInit(PROP_TYPE.PROP_NPC);
        shell.StopHosting();
        shell.Init(PROP_TYPE.PROP_NPC);
        NetObjManager.NetworkProps[MonsterPropId] = shell;
        return figure;
    }

    private static int Phase(CapsuleFigure monster) => monster.Animator!.GetInteger(AnimatorParamID.MOTION_PHASE_NAMES_0);

    private static int Check(CapsuleFigure monster, string state, int phase, string what)
    {
        var playing = monster.Animator!.GetCurrentAnimatorStateInfo(0).fullPathHash;
        var head = monster.GetBone(HumanBodyBones.Head)!.Position;
        bool ok = playing == Animator.StringToHash(state) && Phase(monster) == phase && !monster.SceneObject.GetComponent<MotionController>()!.Enabled;
        Console.WriteLine($"{(ok ? "ok  " : "FAIL")} {what}: state {(ok ? state : playing.ToString(System.Globalization.CultureInfo.InvariantCulture))}, phase {Phase(monster)}, head at {head}");
        return ok ? 0 : 1;
    }

    /// <summary>Runs frames until the condition holds, for at most 30 real seconds: the loopback servers need real time.</summary>
    private static bool RunUntil(DesktopHost host, Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30))
            {
                Console.Error.WriteLine("FAIL: not " + what + " within 30 s");
                return false;
            }

            host.Loop.RunFrame(ShowFrames.Step);
        }

        Console.WriteLine("ok   " + what);
        return true;
    }

    /// <summary>A game that has started and keeps its clock: the registry's needs of the game-state machine.</summary>
    private sealed class StillGame : IGameManager
    {
        public bool CanRegisterPreplacedProp => false;

        public bool GameStarted => true;

        public bool WaitingToStart => false;

        public int GetPlayerCountForDifficulty() => 1;

        public float TimeSinceGameStart() => NetObjManager.SyncedTimeSinceGameStart;

        public float TimeLineSyncMultiplier(float time) => 1f;

        public float GameDeltaTime() => TimeTracker.deltaTime;

        public int GetLocalPlayerStartingSlot() => -1;
    }
}
