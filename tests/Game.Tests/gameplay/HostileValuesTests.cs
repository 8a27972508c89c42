using System.Numerics;
using Engine.Logging;
using Quillfrost.Characters;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Xunit.Abstractions;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// The outpost mission offline, where this client hosts the tank boss and the burnable crate, taking in what another
/// player sends for them as the scene server would relay it: direct data-value writes (50053), a death request (18)
/// and weakness activations (36 with sub-code 4), none of which a client that does not host a prop sends for it, and
/// the hits and heals that any client sends. The host drops the first kind and applies the second; values it applies
/// from the host of a prop are held to their range.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class HostileValuesTests(ITestOutputHelper output)
{
    /// <summary>The avatar of the other player.</summary>
    private const ulong Other = 4_242;

    [Fact]
    public void TheHostKeepsWhatOnlyItDecidesAndStillTakesTheOthersHitsAndHeals()
    {
        using var log = Log.Capture();
        using var run = OutpostRun.Start();
        var tank = Prop("Tank Boss");
        var crate = Prop("Burnable Crate");
        var tankHealth = (HealthManager)tank.healthM!;
        var crateHealth = (HealthManager)crate.healthM!;
        Assert.True(tank.IsHost && crate.IsHost, "this client does not host the tank and the crate offline");
        int tankMax = tankHealth.MaxHealth;
        int crateMax = crateHealth.MaxHealth;

        // Values only the host decides, sent by a client that does not host the props: the figures are taken first,
        // each from a boss at full health, then held to what the host must keep.
        Deliver(DataWrite(tank, tankHealth.healthNetDataHandle, NetDataType.NDT_HEALTH, 1_000_000_000));
        Deliver(DataWrite(crate, crateHealth.healthNetDataHandle, NetDataType.NDT_HEALTH, int.MaxValue));
        run.Step();
        var (tankAfterWrite, crateAfterWrite) = (tankHealth.CurHealth, crateHealth.CurHealth);
        tankHealth.CurHealth = tankMax;
        crateHealth.CurHealth = crateMax;

        Deliver(Commands(tank, Activation(), Activation(), Activation()));
        run.Step();
        int tankAfterActivations = tankHealth.CurHealth;
        tankHealth.CurHealth = tankMax;

        Deliver(Commands(tank, Death(tank)));
        run.Step();
        bool diedOfRequest = tankHealth.Died;
        tankHealth.Resurrect_RPC(tankMax, false);
        tankHealth.CurHealth = tankMax;
        output.WriteLine($"data writes: tank {tankAfterWrite}/{tankMax}, crate {crateAfterWrite}/{crateMax}; death request: boss died {diedOfRequest}; three weakness activations: tank {tankAfterActivations}/{tankMax}");
        Assert.Equal(tankMax, tankAfterWrite);
        Assert.Equal(crateMax, crateAfterWrite);
        Assert.False(diedOfRequest, "another client's death request killed the boss");
        Assert.Equal(tankMax, tankAfterActivations);

        // What any client sends is still taken: a simple hit of 40 on the crate, a heal of 15.
        Deliver(Commands(crate, SimpleHit(40)));
        run.Step();
        Assert.Equal(crateMax - 40, crateHealth.CurHealth);
        Deliver(Commands(crate, Heal(15)));
        run.Step();
        Assert.Equal(crateMax - 25, crateHealth.CurHealth);

        // A heal of less than nothing is no heal.
        Deliver(Commands(crate, Heal(-1_000_000)));
        run.Step();
        Assert.Equal(crateMax - 25, crateHealth.CurHealth);

        // Handed to the other player, the crate takes its host's values, held to their range.
        NetObjManager.RefreshPropState(new PropState { propId = crate.propInfo.propId, updater_avatarID = Other });
        Assert.False(crate.IsHost);
        Deliver(DataWrite(crate, crateHealth.healthNetDataHandle, NetDataType.NDT_HEALTH, 123));
        Assert.Equal(123, crateHealth.CurHealth);
        Deliver(DataWrite(crate, crateHealth.healthNetDataHandle, NetDataType.NDT_HEALTH, int.MaxValue));
        Assert.Equal(crateMax, crateHealth.CurHealth);
        Deliver(DataWrite(crate, crateHealth.healthNetDataHandle, NetDataType.NDT_HEALTH, -5));
        Assert.Equal(0, crateHealth.CurHealth);

        // Each kind from the other player is told about once, however often it came.
        var refusals = log.Entries.Where(e => e.Message.Contains("is dropped: this client hosts the prop", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, refusals.Length);
        Assert.Equal(2, log.Entries.Count(e => e.Message.Contains("only its host writes its values", StringComparison.Ordinal)));
    }

    private static PropShell Prop(string name) =>
        NetObjManager.NetworkProps.ToArray().Single(p => p.SceneObject.Name == name);

    /// <summary>Hands a message to the registry as the scene connection would.</summary>
    private static void Deliver(IProtoObject message) => NetObjManager.Dispatch(message);

    private static PropIntDatas_Set DataWrite(PropShell prop, byte block, NetDataType element, int value)
    {
        var set = new PropIntDatas_Set { propId = prop.propInfo.propId };
        set.Stats[0].componentId = block;
        set.Stats[0].Stats[0].statType = (byte)element;
        set.Stats[0].Stats[0].value = value;
        return set;
    }

    private static SyncCommands Commands(PropShell prop, params PropCommand[] commands)
    {
        var owned = new PropOwnedCommands { propId = prop.propInfo.propId };
        foreach (var command in commands)
        {
            command.sourceAvatarID = Other;
            owned.commands.Add(command);
        }

        var message = new SyncCommands();
        message.commands.Add(owned);
        return message;
    }

    private static PropCommand Command(PROP_COMMAND number, params byte[][] parts)
    {
        var command = new PropCommand { command = (ushort)number };
        foreach (var part in parts)
        {
            command.meta.AddRange(part);
        }

        return command;
    }

    private static PropCommand Death(PropShell prop) =>
        Command(PROP_COMMAND.PROP_DODIE, [0], Vector(Vector3.UnitY), Vector(prop.WorldPos), BitConverter.GetBytes(prop.propInfo.propId));

    private static PropCommand Activation() =>
        Command(PROP_COMMAND.PROP_LOCAL_CUSTOM, [(byte)PropShell.LocalCustomRPC.Weakness_ActivateWeakness], BitConverter.GetBytes(1000), [0], Vector(Vector3.Zero), Vector(Vector3.UnitY));

    private static PropCommand Heal(int amount) =>
        Command(PROP_COMMAND.PROP_HEAL, BitConverter.GetBytes(0u), BitConverter.GetBytes(amount));

    private static PropCommand SimpleHit(int damage)
    {
        var hit = new PropHitData { hitDir = new EPosition(0, -1, 0), force = 0f, damage = damage };
        byte[]? bytes = null;
        int written = hit.__encode(ref bytes, 0);
        return Command(PROP_COMMAND.PROP_HIT_SIMPLE, bytes.AsSpan(0, written).ToArray());
    }

    private static byte[] Vector(Vector3 v) => [.. BitConverter.GetBytes(v.X), .. BitConverter.GetBytes(v.Y), .. BitConverter.GetBytes(v.Z)];
}
