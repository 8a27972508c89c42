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
/// The two per-prop hot paths of the networked objects, over 1,000 props, reported per prop: one physics step of
/// received-pose playback on client props (a fresh 0.02 s sample queued, then <see cref="PropShell.ProcessPoseQueue"/>
/// blending and writing the transform), and the end-of-frame state flush of hosted props (one dirty container block
/// and one data-variable write each, encoded into command 37 and a <see cref="PropIntDatas_Set"/>).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PropShellBenchmarks
{
    private const int Props = 1000;

    private readonly List<PropShell> clients = [];
    private readonly List<PropShell> hosts = [];
    private readonly PropPose[] slots = new PropPose[Props];
    private HeadlessHost? host;
    private float x;

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Warning;
        host = new HeadlessHost();
        SceneManager.CreateScene("bench");
        GameRunTime.SceneServer = new EncodingSceneServer();
        for (int i = 0; i < Props; i++)
        {
            clients.Add(MakeProp((uint)(i + 1), HostingState.Client, withContainer: false));
            hosts.Add(MakeProp((uint)(i + 1 + Props), HostingState.Hosting, withContainer: true));
            slots[i] = new PropPose();
        }

        // Warm the pools, queues and buffers to their steady size.
        for (int i = 0; i < 20; i++)
        {
            PlayOneStep();
            FlushAll();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameRunTime.SceneServer = null;
        host?.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Props)]
    public void ProcessPoseQueuePerProp() => PlayOneStep();

    [Benchmark(OperationsPerInvoke = Props)]
    public void FlushStateToNetPerProp() => FlushAll();

    private void PlayOneStep()
    {
        x += 0.01f;
        for (int i = 0; i < clients.Count; i++)
        {
            // The receive path decodes into the slot; here the slot is filled in place, as the decoder would.
            var slot = slots[i];
            slot.propID = (uint)(i + 1);
            slot.deltaTime = 0.02f;
            var pose = slot.otherPose[0];
            pose.index = 0;
            pose.position.x = x;
            pose.rotation = new EQuaternion(0, 0, 0, 1);
            clients[i].AddPoseToQueue(ref slots[i]);
            clients[i].ProcessPoseQueue(0.02f);
        }
    }

    private void FlushAll()
    {
        for (int i = 0; i < hosts.Count; i++)
        {
            var prop = hosts[i];
            prop.netContainer!.isNetDirty = true;
            prop.UpdateNetValue(prop.propShellNetDataId, 0, i);
            prop.FlushStateToNet();
        }

        // What the registry's send does with a sent batch: every command back to the pool.
        NetObjManager.DrainQueuedCommands();
    }

    private static PropShell MakeProp(uint id, HostingState hosting, bool withContainer)
    {
        var obj = new SceneObject("prop " + id);
        if (withContainer)
        {
            obj.AddComponent<NetContainer>();
        }

        var shell = obj.AddComponent<PropShell>();
        shell.CleanUp();
        shell.propInfo.propId = id;
        shell.propInfo.propType = (sbyte)PROP_TYPE.PROP_ITEM;
        shell.PreToggleHostInit(PROP_TYPE.PROP_ITEM);
        if (hosting == HostingState.Hosting)
        {
            shell.StartHosting();
        }
        else
        {
            shell.StopHosting();
        }

        shell.Init(PROP_TYPE.PROP_ITEM);
        shell.OnSpawnAt(Vector3.Zero, Quaternion.Identity);
        NetObjManager.NetworkProps[id] = shell;
        return shell;
    }
}
