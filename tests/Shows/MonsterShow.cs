using System.Diagnostics;
using System.Numerics;
using Engine.Animation;
using Engine.Characters;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.EngineRigs;
using Quillfrost.GameRigs;
using Quillfrost.Net;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.TestServers;

namespace Quillfrost.Shows;

/// <summary>
/// A monster of another client in a window, with full remote puppet simulation off (so this client's animator plays
/// what it is told): the client logs in to a loopback lobby and attaches to a loopback scene server; a virtual peer,
/// the monster's host, sends it walking (auto-clear, as a walk is sent) and the first screenshot is saved; then it
/// sends it dying (no auto-clear) and, three seconds on, the second. The monster, tinted orange, moves only by these
/// relayed records. It passes (exit 0) when both are saved with the animator in the expected states. tests/EndToEnd
/// checks the pictures.
/// </summary>
internal sealed class MonsterShow() : Show("monster", "<walk screenshot> <death screenshot>", 2, "Quillfrost - remote monster")
{
    public static readonly Color Tint = new(0.95f, 0.45f, 0.05f);

    private const ulong AvatarId = 10_001;
    private const uint MonsterPropId = 5_000;

    public override bool OwnsStorage => true;

    public override int Run(ShowWindow window, IReadOnlyList<string> arguments)
    {
        using var lobby = new LobbyTestServer();
        using var scene = new SceneTestServer();
        return RunAgainst(window, lobby, scene, Path.GetFullPath(arguments[0]), Path.GetFullPath(arguments[1]));
    }

    private static int RunAgainst(ShowWindow window, LobbyTestServer lobby, SceneTestServer scene, string walkShot, string deathShot)
    {
        lobby.Start();
        lobby.AddAccount("acct-1", "pw", NetSettings.GameName, "Mine");
        scene.Start();
        SceneManager.CreateScene("remote monster");
        Facade.FullRemotePuppetSimulation = false;
        Facade.Init();
        new SceneObject("registry").AddComponent<NetObjManager>();
        GameRunTime.Instance!.SetGameDataProvider(new StillGame());
        window.Run();

        var proxy = Facade.serverProxy!.serverProxy;
        if (!proxy.HasHandlers)
        {
            proxy.InitImp();
        }

        proxy.ConnectToServerOnly(lobby.Host, lobby.Port, NetSettings.GameName, "monster-show-device");
        if (!RunUntil(window, () => proxy.wasConnected, "connected to the lobby"))
        {
            return 1;
        }

        proxy.Login("acct-1", "pw");
        if (!RunUntil(window, () => proxy.authed, "logged in"))
        {
            return 1;
        }

        Facade.avatarInfo = new AvatarBaseInfo { avatarID = AvatarId, avatarName = "Mine" };
        GameRunTime.Instance!.currentSceneToken = scene.SceneToken;
        proxy.JoinSceneSession(new AttachSceneReq(AvatarId, scene.SceneId, "Mine", ""), scene.Host, scene.Port);
        if (!RunUntil(window, () => NetObjManager.GetShellByAvatarId(AvatarId) is not null, "attached to the scene"))
        {
            return 1;
        }

        var peer = scene.AddPeer("Monster host");
        Stage();
        var monster = Monster();
        window.Run(30);

        peer.SendMotionState(MonsterPropId, MonsterStage.WalkPhase, autoClear: true);
        if (!RunUntil(window, () => Phase(monster) == MonsterStage.WalkPhase, "the walk's record relayed"))
        {
            return 1;
        }

        // Past the auto-clear: the phase is 0 again and the state machine walks on.
        window.Run(90);
        int failures = Check(monster, "Base.StageWalk.Walk", 0, "walk");
        failures += window.Save(walkShot);

        peer.SendMotionState(MonsterPropId, MonsterStage.DeathPhase, parameter: 180);
        if (!RunUntil(window, () => Phase(monster) == MonsterStage.DeathPhase, "the death's record relayed"))
        {
            return 1;
        }

        window.Run(180);
        failures += Check(monster, "Base.StageDeath.Death", MonsterStage.DeathPhase, "death");
        failures += window.Save(deathShot);
        return ShowChecks.Finish(failures, "monster show");
    }

    private static void Stage()
    {
        ShowStage.MainCamera(new Vector3(0f, 1.6f, -5.5f), Quaternion.CreateFromYawPitchRoll(0f, 0.12f, 0f), 45f);
        ShowStage.Sun(Quaternion.CreateFromYawPitchRoll(0.4f, 0.9f, 0f));
        FigureStage.Floor(40f, new Color(0.45f, 0.45f, 0.47f));
    }

    /// <summary>The monster as the registry keeps a prop that another client hosts: set up, not hosted here, registered.</summary>
    private static CapsuleFigure Monster()
    {
        var root = new SceneObject("Remote monster");
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var figure = MonsterStage.Dress(root, MonsterStage.Graph(), Tint);
        var shell = root.AddComponent<PropShell>();
        shell.CleanUp();
        ShowProps.Register(shell, MonsterPropId, PROP_TYPE.PROP_NPC, hostedHere: false);
        return figure;
    }

    private static int Phase(CapsuleFigure monster) => monster.Animator!.GetInteger(AnimatorParamID.MOTION_PHASE_NAMES_0);

    private static int Check(CapsuleFigure monster, string state, int phase, string what)
    {
        var playing = monster.Animator!.GetCurrentAnimatorStateInfo(0).fullPathHash;
        var head = monster.GetBone(HumanBodyBones.Head)!.Position;
        bool ok = playing == Animator.StringToHash(state) && Phase(monster) == phase && !monster.SceneObject.GetComponent<MotionController>()!.Enabled;
        return ShowChecks.Report(ok, $"{what}: state {(ok ? state : playing.ToString(System.Globalization.CultureInfo.InvariantCulture))}, phase {Phase(monster)}, head at {head}");
    }

    /// <summary>Runs frames until the condition holds, for at most 30 real seconds: the loopback servers need real time.</summary>
    private static bool RunUntil(ShowWindow window, Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30))
            {
                Console.Error.WriteLine("FAIL: not " + what + " within 30 s");
                return false;
            }

            window.Run();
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
