using System.Numerics;
using Engine.Logging;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Sequencing;
using Quillfrost.Characters;
using Quillfrost.Gameplay;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Characters;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.NetObjects;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// The car alarm: what sets it off (impact force that fades, damage), that it goes off once, its sequence lighting
/// the lamp until the director stops, and command 36 with the byte 2 between two peers on a loopback scene server.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class VehicleAlarmTests
{
    private const uint CarResource = 621;
    private const uint CrateResource = 622;
    private static readonly Color Amber = new(1f, 0.6f, 0f);

    /// <summary>Cases: the impacts (frame, force, damage) in frames of 1/60 s, and whether the alarm goes off.</summary>
    public static TheoryData<string, (int Frame, float Force, int Damage)[], bool> Impacts => new()
    {
        { "three impacts of 4 within a second: 12 less a little fading reaches 10", [(0, 4f, 0), (12, 4f, 0), (24, 4f, 0)], true },
        { "the same impacts 3 s apart: each has faded before the next", [(0, 4f, 0), (180, 4f, 0), (360, 4f, 0)], false },
        { "2000 damage, whatever the force", [(0, 0f, 1999), (30, 0f, 1)], true },
        { "1999 damage and a fading force of 9", [(0, 9f, 1999)], false },
    };

    [Theory]
    [MemberData(nameof(Impacts))]
    public void ImpactsAndDamageAddUpTheForceFadingByThreeASecondAndTheHostSetsTheAlarmOffOnce(string why, (int Frame, float Force, int Damage)[] impacts, bool goesOff)
    {
        using var rig = HealthRig.Create();
        var alarm = Car(rig);
        int frame = 0;
        foreach (var (at, force, damage) in impacts)
        {
            rig.Step(at - frame);
            frame = at;
            alarm.TriggerAlarm(force, damage);
        }

        Assert.Equal(goesOff ? 1 : 0, AlarmCommands().Count);
        if (!goesOff)
        {
            return;
        }

        Assert.Equal([(byte)PropShell.LocalCustomRPC.VEHICLE_ALARM_BEHAVIOUR_TriggerAlarm_NET], AlarmCommands()[0]);
        rig.Echo();
        Assert.True(alarm.alarmIsActive, why);
        Assert.Equal(1, alarm.triggeredCounter);

        // Gone off once, later hits do nothing, and a second command changes nothing.
        alarm.TriggerAlarm(50f, 5000);
        Assert.Empty(AlarmCommands());
        HealthRig.Receive(alarm.GetPropShell()!, PROP_COMMAND.PROP_LOCAL_CUSTOM, [2]);
        Assert.Equal(1, alarm.triggeredCounter);
    }

    [Fact]
    public void HitsOnTheCarReachTheAlarmItsSequenceLightsTheLampAndWhenTheDirectorStopsTheAlarmEnds()
    {
        using var rig = HealthRig.Create();
        var alarm = Car(rig, withSequence: true);
        var lamp = alarm.SceneObject.Transform.Find("Lamp")!.SceneObject.GetComponent<MeshRenderer>()!;
        var events = new List<string>();
        alarm.AlarmStarted.AddListener(() => events.Add("started"));
        alarm.AlarmEnded.AddListener(() => events.Add("ended"));

        // Two hits of 1000 through the car's health: its damage event reports them.
        var health = HealthRig.Health(alarm.GetPropShell()!);
        health.DoHit_RPC(0, Vector3.Zero, Vector3.UnitZ, 1f, 1000, Fatality.None);
        Assert.Empty(AlarmCommands());
        health.DoHit_RPC(0, Vector3.Zero, Vector3.UnitZ, 1f, 1000, Fatality.None);
        Assert.Single(AlarmCommands());
        rig.Echo();
        Assert.Equal(["started"], events);
        rig.Step(3);
        Assert.Equal(Amber with { R = Amber.R * 2f, G = Amber.G * 2f, B = Amber.B * 2f }, lamp.Emission);

        // The sequence is half a second long and then stops: the lamp goes dark, the alarm ends and is rewound.
        rig.Step(40);
        Assert.Equal(["started", "ended"], events);
        Assert.False(alarm.alarmIsActive);
        Assert.Equal(Color.Black, lamp.Emission);
        Assert.Equal(0.0, alarm.netplayable!.playable!.Time);
        Assert.False(alarm.netplayable.isPlaying);
    }

    [Fact]
    public void OnTwoPeersTheCarsHostSetsTheAlarmOffThroughCommandThirtySixAndEveryPeerRunsItOnce()
    {
        using var road = SceneRoad.Attached();
        road.AddTemplateResources(
            "alarm resources",
            (CarResource, "alarm_car", """
                { "name": "Car", "components": [ { "$type": "BoxCollider" }, { "$type": "HealthManager", "genericHealth": 5000 }, { "$type": "VehicleAlarmBehaviour" } ] }
                """),
            (CrateResource, "alarm_crate", """{ "name": "Crate", "components": [ { "$type": "BoxCollider" } ] }"""));
        using var log = Log.Capture(currentThreadOnly: false);
        var peer = road.AddPeer("Other");

        // Our car: our damage sets it off; the command goes to the server once and comes back to run here.
        var ours = road.SpawnOwnProp(CarResource, PROP_TYPE.PROP_ITEM, new Vector3(0, 0.5f, 0));
        var ourAlarm = ours.GetComponent<VehicleAlarmBehaviour>()!;
        int before = road.Scene.Log.CountReceived(ReplicatePropCommand.protoID);
        ourAlarm.TriggerAlarm(0f, 2000);
        Assert.True(road.PumpUntil(() => ourAlarm.alarmIsActive), "our alarm did not go off");
        ourAlarm.TriggerAlarm(0f, 2000);
        road.PumpFor(0.3);
        Assert.Equal([[2]], AlarmCommandsAt(road, ours, before));
        Assert.Equal(1, ourAlarm.triggeredCounter);

        // The peer's car: our damage does not set it off here (we do not host it); the peer's command does, once.
        var theirs = road.WaitForProp(peer.SpawnProp(CarResource, PROP_TYPE.PROP_ITEM, new Vector3(3, 0.5f, 0)));
        var theirAlarm = theirs.GetComponent<VehicleAlarmBehaviour>()!;
        Assert.False(theirs.IsHost);
        theirAlarm.TriggerAlarm(0f, 2000);
        road.PumpFor(0.3);
        Assert.False(theirAlarm.alarmIsActive);
        Assert.Empty(AlarmCommandsAt(road, theirs, before));
        peer.SendCommand(theirs.propInfo.propId, (ushort)PROP_COMMAND.PROP_LOCAL_CUSTOM, [2]);
        Assert.True(road.PumpUntil(() => theirAlarm.alarmIsActive), "the peer's alarm did not go off here");
        peer.SendCommand(theirs.propInfo.propId, (ushort)PROP_COMMAND.PROP_LOCAL_CUSTOM, [2]);
        road.PumpFor(0.3);
        Assert.Equal(1, theirAlarm.triggeredCounter);

        // Command 36 with the byte 2 on a prop without an alarm is ignored; an empty one is refused and logged.
        var crate = road.WaitForProp(peer.SpawnProp(CrateResource, PROP_TYPE.PROP_ITEM, new Vector3(-3, 0.5f, 0)));
        peer.SendCommand(crate.propInfo.propId, (ushort)PROP_COMMAND.PROP_LOCAL_CUSTOM, [2]);
        peer.SendCommand(theirs.propInfo.propId, (ushort)PROP_COMMAND.PROP_LOCAL_CUSTOM);
        string refused = $"cmd - 36 error";
        Assert.True(road.PumpUntil(() => log.Entries.Any(e => e.Message.StartsWith(refused, StringComparison.Ordinal))), "the empty command was not logged");
        Assert.Single(log.Entries, e => e.Message.StartsWith(refused, StringComparison.Ordinal) && e.Message.EndsWith($"pid {theirs.propInfo.propId}", StringComparison.Ordinal));
        Assert.Equal(1, theirAlarm.triggeredCounter);
    }

    /// <summary>A hosted car prop with health and the alarm; with a half-second sequence lighting its lamp amber at intensity 2.</summary>
    private static VehicleAlarmBehaviour Car(HealthRig rig, bool withSequence = false)
    {
        VehicleAlarmBehaviour? alarm = null;
        var prop = HealthRig.Prop(31, 5000, PROP_TYPE.PROP_ITEM, build: o =>
        {
            if (withSequence)
            {
                var lamp = new SceneObject("Lamp");
                lamp.Transform.SetParent(o.Transform, false);
                lamp.AddComponent<MeshRenderer>().Emission = Color.Black;
                var track = new EmissionTrack { rendererName = "Lamp" };
                track.clips.Add(new TimelineClip { start = 0, duration = 0.5, asset = new LightClip { template = new LightBehaviour { color = Amber, intensity = 2f } } });
                var director = o.AddComponent<PlayableDirector>();
                director.playableAsset = new SequenceAsset { tracks = [track] };
                director.extrapolationMode = DirectorWrapMode.None;
                o.AddComponent<NetSyncSequenceDirector>().requireNetTimeSync = false;
            }

            alarm = o.AddComponent<VehicleAlarmBehaviour>();
        });
        rig.Step();
        Assert.True(prop.IsHost);
        return alarm!;
    }

    /// <summary>The payloads of the alarm commands queued so far.</summary>
    private static List<byte[]> AlarmCommands() =>
        NetObjHost.Queued.Where(q => q.command.command == (ushort)PROP_COMMAND.PROP_LOCAL_CUSTOM).Select(q => q.command.meta.AsSpan().ToArray()).ToList();

    private static List<byte[]> AlarmCommandsAt(SceneRoad road, PropShell car, int skip) =>
        road.Scene.Log.ReceivedOf<ReplicatePropCommand>()
            .Skip(skip)
            .Where(b => b.propID == car.propInfo.propId)
            .SelectMany(b => b.commands.AsSpan().ToArray())
            .Where(c => c.command == (ushort)PROP_COMMAND.PROP_LOCAL_CUSTOM)
            .Select(c => c.meta.AsSpan().ToArray())
            .ToList();
}
