using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Logging;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Bench.NetObjects;

/// <summary>
/// One frame of the registry's network work with 500 networked props (250 hosted here, 250 hosted by a peer) and
/// 4 player shells: the receive side (a pose notice with a sample for every client prop, and a command echo of one
/// scale command for each of 100 props), the physics step's pose playback, the frame update (the hosted props' 50
/// queued commands leave as batches, the clock advances), the late limb-hit queue, and the end-of-frame state flush
/// and pose batch of the 250 moving hosted props, each message encoded into a reused buffer as the scene connection
/// does. Reported per frame.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class RegistryFrameBenchmarks
{
    private const int Props = 500;
    private const int Hosted = Props / 2;
    private const ulong LocalAvatar = 1;
    private const ulong PeerAvatar = 2;

    private readonly List<PropShell> hosted = [];
    private readonly List<uint> clientIds = [];
    private readonly ScenePropPoseNotice poses = new();
    private readonly SyncCommands echo = new();
    private HeadlessHost? host;
    private float x;

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Warning;
        host = new HeadlessHost();
        SceneManager.CreateScene("bench");

        // One engine frame, so the frame time the pose pacing reads is the 1/60 s of a running game.
        host.Step();
        NetObjManager.ResetState();
        GameRunTime.SceneServer = new EncodingSceneServer();
        Facade.avatarInfo = new AvatarBaseInfo { avatarID = LocalAvatar };
        for (ulong avatar = LocalAvatar; avatar <= 4; avatar++)
        {
            var sync = new EntityClientSync();
            sync.state.eid = 100 + avatar;
            sync.state.avatarID = avatar;
            sync.state.avatarName = "player " + avatar;
            NetObjManager.BuildPlayerShell(sync);
        }

        for (uint id = 1; id <= Props; id++)
        {
            var obj = new SceneObject("prop " + id);
            ulong updater = id <= Hosted ? LocalAvatar : PeerAvatar;
            var prop = NetObjManager.UpgradeToPropShell(obj, updater, false, PROP_TYPE.PROP_ITEM, 0, id, true, true)!;
            prop.OnSpawnAt(Vector3.Zero, Quaternion.Identity);
            if (id <= Hosted)
            {
                hosted.Add(prop);
            }
            else
            {
                clientIds.Add(id);
            }
        }

        for (uint id = Props - 99; id <= Props; id++)
        {
            var owned = echo.commands[echo.commands.Count];
            owned.propId = id;
            var command = owned.commands[0];
            command.command = (ushort)PROP_COMMAND.PROP_SET_SCALE;
            command.sourceAvatarID = PeerAvatar;
            command.meta.AddRange(BitConverter.GetBytes(1f));
        }

        // Warm the pools, queues, spare elements and buffers to their steady size.
        for (int i = 0; i < 200; i++)
        {
            Frame();
        }

        // The frame must do the work it claims: client props follow their samples, hosted ones fill the pose batch.
        var client = NetObjManager.GetPropShell(Props)!;
        int sentEntries = NetObjManager._updateProp.PropPoses.Count;
        if (client.WorldPos.X <= 0f || sentEntries < Hosted / 2 || client.Transform.LocalScale != Vector3.One)
        {
            throw new InvalidOperationException($"the warm frames did no work: client at {client.WorldPos}, {sentEntries} pose entries");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameRunTime.SceneServer = null;
        Facade.avatarInfo = null;
        NetObjManager.ResetState();
        host?.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        x += 0.01f;

        // Receive: every client prop's sample, filled in place as the decoder would (the registry keeps each
        // received entry and leaves a pooled one in its slot), then the command echo.
        var entries = poses.propPoses;
        entries.Clear();
        for (int i = 0; i < clientIds.Count; i++)
        {
            var entry = entries[i];
            entry.propID = clientIds[i];
            entry.deltaTime = 1f / 60f;
            entry.switchVersion = 0;
            entry.otherPose.Clear();
            var pose = entry.otherPose[0];
            pose.index = 0;
            pose.position.x = x;
            pose.rotation = new EQuaternion(0, 0, 0, 1);
        }

        NetObjManager.OnScenePropPoseNotice(poses);
        NetObjManager.OnSceneSyncCommand(echo);

        NetObjManager.StepFixed();

        // The host's game work: every hosted prop moves; 50 of them issue a command.
        for (int i = 0; i < hosted.Count; i++)
        {
            hosted[i].WorldPos = new Vector3(x, 0, i);
            if (i < 50)
            {
                hosted[i].SetPropScale_NET(1f);
            }
        }

        NetObjManager.StepUpdate();
        NetObjManager.RunLateCommands();
        NetObjManager.SendPoses();
    }
}
