using System.Numerics;
using Engine.Messaging;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.NetObjects;

namespace Quillfrost.Tests.Characters;

/// <summary>
/// Props with real health components on the networked-object host: built the way the registry sets them up and
/// spawned, a scene-server echo that runs every queued command on this client as the server's copy would (limb hits
/// in the late step), player shells for the statistics, a scene connection that the test switches, and the bus
/// messages the health road sends, recorded in order. The game clock, the seams' installed instances and the
/// connection test are reset before and after.
/// </summary>
internal sealed class HealthRig : IDisposable
{
    private static readonly string[] RecordedTypes =
    [
        HealthManager.LocalPlayerHealthChangeMessage,
        HealthManager.LocalPlayerPropHitMessage,
        MiscParamMessage.HitShake,
        HealthManager.LocalPlayerPropRemovedMessage,
        Quillfrost.Gameplay.BossComponent.BossAppearedMessage,
        Quillfrost.Gameplay.BossComponent.BossDefeatedMessage,
    ];

    private readonly List<(string Type, MessageHandler Handler)> subscriptions = [];

    private HealthRig()
    {
        ResetStatics();
        Net = NetObjHost.Create(withEntityWorld: true);
        HealthManager.SceneConnection = () => Connected;
        foreach (string type in RecordedTypes)
        {
            Listen(type);
        }
    }

    public NetObjHost Net { get; }

    /// <summary>Bus messages of the health road: type and data, in order.</summary>
    public List<(string Type, object? Data)> Messages { get; } = [];

    /// <summary>Whether the health components find a scene connection (on by default).</summary>
    public bool Connected { get; set; } = true;

    public static HealthRig Create() => new();

    /// <summary>The synced game clock the health road reads.</summary>
    public static float Clock
    {
        get => TimeTracker.timeSinceGameStart;
        set => TimeTracker.timeSinceGameStart = value;
    }

    /// <summary>
    /// A spawned prop of the type with a health component of the given maximum, configured before it wakes; hosted
    /// here unless said otherwise. <paramref name="build"/> adds parts before the health component.
    /// </summary>
    public static PropShell Prop(
        uint propId,
        int health = 100,
        PROP_TYPE type = PROP_TYPE.PROP_NPC,
        HostingState hosting = HostingState.Hosting,
        Action<HealthManager>? configure = null,
        Action<SceneObject>? build = null,
        bool spawn = true)
    {
        var prop = NetObjHost.MakeProp(type, propId, hosting, o =>
        {
            o.SetActive(false);
            build?.Invoke(o);
            var manager = o.AddComponent<HealthManager>();
            manager.genericHealth = health;
            configure?.Invoke(manager);
            o.SetActive(true);
        }, "prop" + propId);
        if (spawn)
        {
            prop.OnSpawnAt(Vector3.Zero, Quaternion.Identity);
        }

        return prop;
    }

    public static HealthManager Health(PropShell prop) => (HealthManager)prop.healthM!;

    /// <summary>A player's shell with an avatar body prop attached; with <paramref name="local"/> it is the local player.</summary>
    public static (EntityShell Shell, PropShell Body) Player(int entityId, uint bodyPropId, bool local = false, int health = 100)
    {
        var sync = new EntityClientSync();
        sync.state.eid = (ulong)entityId;
        sync.state.avatarID = (ulong)(1000 + entityId);
        var shell = NetObjManager.BuildPlayerShell(sync)!;
        if (local)
        {
            Facade.myShell = entityId;
        }

        var body = Prop(bodyPropId, health, PROP_TYPE.PROP_AVATAR);
        shell.AttachPropPlayer(body);
        return (shell, body);
    }

    /// <summary>The statistic changes staged on a shell, summed per type.</summary>
    public static int Staged(EntityShell shell, PlayerStatType type) =>
        shell.updatePlayerDataByDelta.StatChanges.AsSpan().ToArray().Where(s => s.statType == (byte)type).Sum(s => s.value);

    /// <summary>The server's echo: every queued command runs on its prop in queue order, the limb hits after, as in the late step.</summary>
    public void Echo()
    {
        var batches = NetObjManager.QueuedBatches.ToArray();
        foreach (var batch in batches)
        {
            NetObjManager.ExecuteCommandArray(batch.propID, batch.parent_propID, batch.commands);
        }

        NetObjManager.RunLateCommands();
        NetObjManager.DrainQueuedCommands();
    }

    /// <summary>A command as another client would send it, run here through the command table.</summary>
    public static void Receive(PropShell prop, PROP_COMMAND number, byte[] payload)
    {
        var command = new PropCommand { command = (ushort)number };
        command.meta.AddRange(payload, payload.Length);
        var commands = new CommandArray();
        commands.Add(command);
        NetObjManager.ExecuteCommandArray(prop.propInfo.propId, 0, commands);
        NetObjManager.RunLateCommands();
    }

    /// <summary>The payload of a limb hit (command 9) on the named limb.</summary>
    public static byte[] LimbHit(uint attacker, int damage, string limb, DRCTAG tag = DRCTAG.DRCTAG_DEFAULT, bool canDismember = true, float force = 0f)
    {
        var hit = new PropLimbHitData
        {
            attackerPropID = attacker,
            damage = damage,
            transformNameHash = TextHash.Compute(limb),
            drctag = (byte)tag,
            canDismember = canDismember ? (byte)1 : (byte)0,
            shotForce = force,
        };
        hit.hitDir = Utls.VectorToEPos(Vector3.UnitZ);
        return Encode(hit);
    }

    /// <summary>The payload of a simple hit (command 38).</summary>
    public static byte[] SimpleHit(uint attacker, int damage) => Encode(new PropHitData { attackerPropID = attacker, damage = damage, hitDir = Utls.VectorToEPos(Vector3.UnitZ) });

    public static byte[] Encode(IProtoObject record)
    {
        byte[]? buffer = null;
        int length = record.__encode(ref buffer, 0);
        return buffer!.AsSpan(0, length).ToArray();
    }

    public List<object?> DataOf(string type) => Messages.Where(m => m.Type == type).Select(m => m.Data).ToList();

    public int Step(int frames = 1) => Net.Step(frames);

    public void Dispose()
    {
        foreach (var (type, handler) in subscriptions)
        {
            MessageBus.Unsubscribe(type, handler);
        }

        Net.Dispose();
        ResetStatics();
    }

    private void Listen(string type)
    {
        MessageHandler handler = m => Messages.Add((m.Type, m.Data ?? (m is MiscParamMessage shake ? (shake.vec3Param, shake.fParam) : null)));
        MessageBus.Subscribe(type, handler);
        subscriptions.Add((type, handler));
    }

    private static void ResetStatics()
    {
        TimeTracker.timeSinceGameStart = 0f;
        HealthManager.SceneConnection = HealthManager.DefaultSceneConnection;
        ILootSpawnManager.Current = null;
        ISurfaceSpawnedObjects.Current = null;
    }
}
