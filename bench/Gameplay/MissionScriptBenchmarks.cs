using System.Numerics;
using Bench.NetObjects;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Logging;
using Engine.Physics;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Sequencing;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Bench.Gameplay;

/// <summary>
/// One headless frame of a mission's scripting: 200 trigger components on networked props hosted by another player
/// (100 named-condition sets, 50 branches, 50 data-block counters), 20 trigger zones of which three hold a player's
/// body (a capsule on a kinematic body, as the avatar template has it), and the main timeline hosted here. Each frame
/// the scene server's echo brings the timeline's step of the frame before and two condition commands from the other
/// player (a success and a removal, so the set's count stays as it was); the engine frame runs the zones, the
/// timeline's step and catch-up and its director; the registry's update sends the timeline's new step. The physics
/// step, which finds the zones' overlaps, is measured on its own (<see cref="PhysicsStep"/>): the physics engine's
/// step costs about 30 µs here whatever the scene holds, and would hide what the scripting costs. Without zones
/// (<see cref="ZoneCount"/> 0) both show what the zones add. Reported per frame and per step, with the bytes
/// allocated.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class MissionScriptBenchmarks
{
    private const ulong LocalAvatar = 1;
    private const ulong PeerAvatar = 2;
    private const uint TimelineProp = 1;
    private const int Conditions = 100;
    private const int Branches = 50;
    private const int Counters = 50;

    private readonly SyncCommands echo = new();
    private readonly List<EventTriggerZone> zones = [];
    private HeadlessHost? host;
    private RegisterTimeLineToGameManager? timeline;
    private EventTriggerConditions? firstGate;

    /// <summary>The trigger zones in the scene: the mission's 20, or none to show their share.</summary>
    [Params(0, 20)]
    public int ZoneCount { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Warning;
        host = new HeadlessHost();
        SceneManager.CreateScene("bench");
        host.Step();
        NetObjManager.ResetState();
        GameRunTime.SceneServer = new EncodingSceneServer();
        Facade.avatarInfo = new AvatarBaseInfo { avatarID = LocalAvatar };

        // Three players, each body standing in one of the first three zones.
        for (ulong avatar = LocalAvatar; avatar <= 3; avatar++)
        {
            var sync = new EntityClientSync();
            sync.state.eid = 100 + avatar;
            sync.state.avatarID = avatar;
            sync.state.avatarName = "player " + avatar;
            var shell = NetObjManager.BuildPlayerShell(sync)!;
            var body = new SceneObject("Avatar " + avatar) { Tag = "Player" };
            body.AddComponent<CapsuleCollider>();
            body.AddComponent<Rigidbody>().IsKinematic = true;
            body.Transform.Position = ZoneCentre((int)avatar - 1);
            uint bodyId = 1000 + (uint)avatar;
            shell.AttachPropPlayer(NetObjManager.UpgradeToPropShell(body, avatar, false, PROP_TYPE.PROP_AVATAR, 0, bodyId, true, true)!);
        }

        for (int i = 0; i < ZoneCount; i++)
        {
            var zone = new SceneObject("Zone " + i);
            zone.Transform.Position = ZoneCentre(i);
            var box = zone.AddComponent<BoxCollider>();
            box.Size = new Vector3(3f, 3f, 3f);
            box.IsTrigger = true;
            var trigger = zone.AddComponent<EventTriggerZone>();
            trigger.allPlayer = i % 2 == 0;
            trigger.timeNeeded = float.MaxValue;
            zones.Add(trigger);
        }

        // The main timeline, hosted here.
        var timelineObject = new SceneObject("Mission Timeline");
        var director = timelineObject.AddComponent<PlayableDirector>();
        director.playableAsset = new SequenceAsset { fixedDuration = 1e7 };
        timeline = timelineObject.AddComponent<RegisterTimeLineToGameManager>();
        NetObjManager.UpgradeToPropShell(timelineObject, LocalAvatar, false, PROP_TYPE.PROP_STATIC_OBJ, 0, TimelineProp, true, true);

        // The trigger components, on props the other player hosts.
        uint id = 10;
        for (int i = 0; i < Conditions + Branches + Counters; i++, id++)
        {
            var obj = new SceneObject("Trigger " + i);
            obj.SetActive(false);
            if (i < Conditions)
            {
                obj.AddComponent<EventTriggerConditions>().conditions = [new() { conditionName = "a" }, new() { conditionName = "b", requiredSuccessCount = 2 }];
            }
            else if (i < Conditions + Branches)
            {
                obj.AddComponent<BranchAggregate>().outcomes = [new() { outcomename = "left" }, new() { outcomename = "right" }];
            }
            else
            {
                obj.AddComponent<EventTriggerConditionV2>().conditions = [new() { conditionName = "a" }];
            }

            obj.SetActive(true);
            var prop = NetObjManager.UpgradeToPropShell(obj, PeerAvatar, false, PROP_TYPE.PROP_STATIC_OBJ, 0, id, true, true)!;
            prop.OnSpawnAt(Vector3.Zero, Quaternion.Identity);
            firstGate ??= obj.GetComponent<EventTriggerConditions>();
        }

        // The echo: the timeline's step, and a success and a removal of one set's condition a.
        var steps = echo.commands[echo.commands.Count];
        steps.propId = TimelineProp;
        var step = steps.commands[0];
        step.command = (ushort)PROP_COMMAND.PROP_TIMELINE_COMMAND;
        step.sourceAvatarID = LocalAvatar;
        TimelineTimePayload.Write(step.meta, 1f / 60f);
        var gate = echo.commands[echo.commands.Count];
        gate.propId = 10;
        foreach (bool success in new[] { true, false })
        {
            var command = gate.commands[gate.commands.Count];
            command.command = (ushort)PROP_COMMAND.PROP_TRIGGER_CONDITION;
            command.sourceAvatarID = PeerAvatar;
            TriggerConditionPayload.WriteCondition(command.meta, "a", success);
        }

        timeline.StartGame();

        // Warm the pools, lists and the physics world's pair tables to their steady size, the physics step on; then
        // the frame leaves the step to its own benchmark.
        for (int i = 0; i < 300; i++)
        {
            Frame();
        }

        host.Loop.AutoStepPhysics = false;
        for (int i = 0; i < 60; i++)
        {
            Frame();
            PhysicsStep();
        }

        // The frame must do the work it claims: the zones hold their players, the timeline follows its steps, the
        // other player's commands reach the conditions.
        int inside = zones.Sum(z => z.PlayersInZone.Count);
        if (inside != Math.Min(3, ZoneCount) || timeline.targetTime < 4f || Math.Abs(director.Time - timeline.targetTime) > 0.1 || firstGate is not { ConditionMetCount: 0 } || firstGate.conditions[0].requiredSuccessCount != 1)
        {
            throw new InvalidOperationException($"the warm frames did no work: {inside} players in zones, timeline at {director.Time} of {timeline.targetTime}");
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

    /// <summary>The frame's scripting: the echo received, the engine frame (physics step left out), the step sent.</summary>
    [Benchmark]
    public int Frame()
    {
        NetObjManager.OnSceneSyncCommand(echo);
        int frame = host!.Step();
        NetObjManager.StepUpdate();
        return frame;
    }

    /// <summary>One physics step of the scene: the bodies follow their transforms, the zones' overlaps are found.</summary>
    [Benchmark]
    public void PhysicsStep() => host!.Loop.PhysicsWorld.Step(0.02f);

    private static Vector3 ZoneCentre(int index) => new(6f * index, 1f, 0f);
}
