using System.Numerics;
using Quillfrost.Protocol;

namespace Quillfrost.TestServers;

/// <summary>
/// A player the scene test server makes up: it has an avatar and an entity that every attached client sees, and the
/// test scripts its props, poses and commands, which reach the clients as if a real second client had sent them.
/// Any thread; every action takes the server's gate.
/// </summary>
public sealed class VirtualPeer
{
    private readonly SceneTestServer server;

    internal VirtualPeer(SceneTestServer server, ulong avatarId, ulong entityId, string name)
    {
        this.server = server;
        AvatarId = avatarId;
        EntityId = entityId;
        Name = name;
    }

    public ulong AvatarId { get; }

    public ulong EntityId { get; }

    public string Name { get; }

    /// <summary>Spawns a prop owned by this peer; every attached client receives its add notice. Answers its id.</summary>
    public uint SpawnProp(uint resourceId, PROP_TYPE type, Vector3 position)
    {
        lock (server.Gate)
        {
            return server.AddProp(AvatarId, EntityId, resourceId, (sbyte)type, position, Quaternion.Identity);
        }
    }

    /// <summary>Writes one data variable of a prop as its owner would: every attached client receives it relayed.</summary>
    public void SendPropData(uint propId, byte componentId, byte valueIndex, int value)
    {
        var set = new PropIntDatas_Set { propId = propId };
        set.Stats[0].componentId = componentId;
        set.Stats[0].Stats[0].statType = valueIndex;
        set.Stats[0].Stats[0].value = value;
        lock (server.Gate)
        {
            server.BroadcastToAttached(set, null);
        }
    }

    /// <summary>Sends one pose sample of a prop to every attached client (delta time 0 is a teleport).</summary>
    public void SendPose(uint propId, Vector3 position, float deltaTime = 0.05f, byte switchVersion = 0)
    {
        var notice = new ScenePropPoseNotice();
        var pose = new PropPose { propID = propId, deltaTime = deltaTime, switchVersion = switchVersion };
        pose.otherPose.Add(new Pose { index = 0, position = SceneTestServer.ToEPosition(position), rotation = new EQuaternion(0, 0, 0, 1) });
        notice.propPoses.Add(pose);
        lock (server.Gate)
        {
            server.BroadcastToAttached(notice, null);
        }
    }

    /// <summary>Issues a prop command as this peer: the clients receive it as the scene server's echo, with this peer's avatar.</summary>
    public void SendCommand(uint propId, ushort command, ReadOnlySpan<byte> meta = default, bool remoteOnly = false)
    {
        var propCommand = new PropCommand { command = command, remoteOnly = remoteOnly ? (byte)1 : (byte)0 };
        foreach (byte b in meta)
        {
            propCommand.meta.Add(b);
        }

        lock (server.Gate)
        {
            server.EchoCommands(AvatarId, propId, [propCommand], null);
        }
    }

    /// <summary>Issues several prop commands as this peer in one batch; the clients receive them in one echo, in order.</summary>
    public void SendCommands(uint propId, params PropCommand[] commands)
    {
        lock (server.Gate)
        {
            server.EchoCommands(AvatarId, propId, commands, null);
        }
    }

    /// <summary>
    /// Sends the layer-0 motion state of a prop as its owner would: every attached client receives it relayed in a
    /// <see cref="SyncAnimations"/>, and later add notices of the prop carry it.
    /// </summary>
    public void SendMotionState(uint propId, int phase, int form = 0, int parameter = 0, bool autoClear = false, float offset = 0f)
    {
        var state = new MotionState { propId = propId };
        state.AnimatorStates.Add(new AnimatorLayerState(phase, form, parameter, offset, autoClear ? (byte)1 : (byte)0));
        lock (server.Gate)
        {
            server.RelayMotionState(state, null);
        }
    }

    /// <summary>Removes a prop; every attached client receives the removal.</summary>
    public void DespawnProp(uint propId)
    {
        lock (server.Gate)
        {
            server.RemoveProp(propId);
        }
    }

    /// <summary>Leaves the scene: the entity's removal goes to every attached client.</summary>
    public void Leave()
    {
        lock (server.Gate)
        {
            server.RemovePeer(this);
        }
    }
}
