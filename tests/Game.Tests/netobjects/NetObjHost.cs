using System.Numerics;
using Engine.Entities.Systems;
using Engine.Hosting;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.NetObjects;

/// <summary>
/// A core host with the networked objects' process-wide state reset before and after, a scene server that keeps a
/// copy of what it is sent, and helpers that build props the way the registry sets them up.
/// </summary>
internal sealed class NetObjHost : IDisposable
{
    private readonly CoreHost core;

    private NetObjHost(bool withEntityWorld)
    {
        ResetStatics();
        core = CoreHost.Create();
        GameRunTime.SceneServer = Server;
        if (withEntityWorld)
        {
            World.CreateDefaultWorld("Net objects test");
        }
    }

    public RecordingSceneServer Server { get; } = new();

    public HeadlessHost Host => core.Host;

    public static NetObjHost Create(bool withEntityWorld = false) => new(withEntityWorld);

    /// <summary>The commands queued with the registry so far, batch by batch, in order.</summary>
    public static IReadOnlyList<QueuedCommand> Queued =>
        NetObjManager.QueuedBatches.SelectMany(b => b.commands.AsSpan().ToArray().Select(c => new QueuedCommand(b.propID, b.parent_propID, c))).ToList();

    /// <summary>
    /// A prop of that type: an object built by <paramref name="build"/> (children and parts before the shell wakes),
    /// then cleaned up, set up and registered under the id, with the given hosting.
    /// </summary>
    public static PropShell MakeProp(
        PROP_TYPE type,
        uint propId = 7,
        HostingState hosting = HostingState.Hosting,
        Action<SceneObject>? build = null,
        string name = "prop")
    {
        var obj = new SceneObject(name);
        build?.Invoke(obj);
        var shell = obj.AddComponent<PropShell>();
        Register(shell, type, propId, hosting);
        return shell;
    }

    /// <summary>The registry's steps for a new or reused prop: clean-up, set-up, hosting decision, init.</summary>
    public static void Register(PropShell shell, PROP_TYPE type, uint propId, HostingState hosting)
    {
        shell.CleanUp();
        shell.propInfo.propId = propId;
        shell.propInfo.propType = (sbyte)type;
        shell.debugPropId = propId;
        shell.PreToggleHostInit(type);
        if (hosting == HostingState.Hosting)
        {
            shell.StartHosting();
        }
        else if (hosting == HostingState.Client)
        {
            shell.StopHosting();
        }

        shell.Init(type);
        NetObjManager.NetworkProps[propId] = shell;
    }

    public static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name, parent.Scene);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    /// <summary>A pose sample with one pose per (index, position) pair; the rotation is the identity.</summary>
    public static PropPose Sample(float deltaTime, params (int index, Vector3 position)[] poses)
    {
        var sample = new PropPose { deltaTime = deltaTime };
        foreach (var (index, position) in poses)
        {
            sample.otherPose.Add(new Pose(index, Utls.VectorToEPos(position), Utls.QuaternionToEQ(Quaternion.Identity)));
        }

        return sample;
    }

    public int Step(int frames = 1) => core.Step(frames);

    public void Dispose()
    {
        core.Dispose();
        ResetStatics();
    }

    private static void ResetStatics()
    {
        NetObjManager.ResetState();
        IPuppetPhysicsStepper.Current = null;
        IMotionTriggers.Current = null;
        World.DisposeDefaultWorld();
    }
}

/// <summary>One queued command with the batch it travels in.</summary>
internal readonly record struct QueuedCommand(uint propId, uint parentPropId, PropCommand command);

/// <summary>A scene server stand-in that keeps a decoded copy of every message it is sent.</summary>
internal sealed class RecordingSceneServer : ISceneServerSender
{
    public List<IProtoObject> Sent { get; } = [];

    public bool SendToScene(IProtoObject message, bool important)
    {
        byte[]? buffer = null;
        int length = message.__encode(ref buffer, 0);
        var copy = Reflection.Create(message.ProtoID)!;
        int pos = 0;
        copy.__decode(buffer, ref pos, length);
        Sent.Add(copy);
        return true;
    }

    public IEnumerable<T> OfType<T>() => Sent.OfType<T>();
}
