/*
 * Runs single prop commands through NetObjManager's execute step and checks which component each
 * reaches, with what data, and what is logged when one fails. A Payload builder writes the bytes,
 * Command wraps them, and ProbedProp supplies a prop whose components note their calls in
 * SlotProbe.Journal and FakeHealth.Calls. Both lists are static, so each test must start with the
 * local Create, which empties them. A failing command shows as a "cmd - number error" log line and
 * not as an exception, so tests check the log as well as the journals.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.NetObjects.NetObjHost;

namespace Quillfrost.Tests.NetObjects;

/// <summary>Every component a command slot reaches, in one, writing each call it gets into a shared journal.</summary>
internal sealed class SlotProbe : Component, IAnimationEventHandler, IDetailSwitchTarget, INetTimelineController, ITimelineTimeReceiver,
    INetSyncSequenceDirector, INetSpawnerCommands, ILootSpawner, IEventTriggerConditions, IBranchAggregate
{
    /// <summary>
    /// Shared by all probes, so calls on the root and on the child "Track" land in one list in the
    /// order they came.
    /// </summary>
    public static List<string> Journal { get; } = [];

    /// <summary>
    /// Starts each journal line, which tells whether the prop's own object or a named child took
    /// the call.
    /// </summary>
    public string Label { get; set; } = "root";

    /// <summary>
    /// Not journaled; the test of slot 28 reads the property itself.
    /// </summary>
    public bool enableSpawning { get; set; }

    public void HandleRPCEvent(PropCommand command) => Add($"animation {command.meta.Count} bytes");

    public void SwitchToDetailed_RPC() => Add($"detail");

    public void PlayDirector_RPC() => Add($"director");

    public void TimeLineTimeUpdate_RPC(float delta) => Add($"time {delta}");

    public void Play_RPC() => Add($"sequence");

    public void Spawn_RPC(ArrayBuffer payload) => Add($"spawn {payload.Count} bytes");

    public void EventOnAllKilledFunc_RPC() => Add($"all killed");

    /// <summary>
    /// Reads the first drop, so the payload must hold at least one. The attacker damage is accepted
    /// but not recorded.
    /// </summary>
    public void SpawnLoot_RPC(SpawnDataArray drops, IReadOnlyDictionary<uint, float>? attackerDamage, Vector3 position, int seed) =>
        Add($"loot {drops.Count} resource {drops[0].resourceId} x{drops[0].count} at {position.X} seed {seed}");

    public void TriggerCondition_RPC(string conditionName, bool on) => Add($"condition {conditionName} {on}");

    public void TriggerOnMet_RPC() => Add($"met");

    public void TriggerOutcome_RPC(string outcomeName) => Add($"outcome {outcomeName}");

    /// <summary>
    /// Taking a FormattableString leaves the formatting to this method, which uses the invariant
    /// culture: 1.5 is written "1.5" even where the machine's locale has a decimal comma. Callers
    /// therefore pass an interpolated string even when it has no values to fill in.
    /// </summary>
    private void Add(FormattableString call) => Journal.Add(Label + ": " + call.ToString(CultureInfo.InvariantCulture));
}

/// <summary>A limb that can be severed, recording the limb props it sets up.</summary>
internal sealed class FakeLimb : Component, IDismemberment
{
    public List<string> Spawned { get; } = [];

    /// <summary>
    /// The value comes back as the last number of the line SpawnLimb records, which ties this
    /// property to the explodeChance argument.
    /// </summary>
    public int ChanceOfExplodeOnSpawn => 25;

    /// <summary>
    /// The limb's id is read from the PropShell on the object handed over, so the line also shows
    /// that the limb was already a prop when this was called.
    /// </summary>
    public void SpawnLimb(uint attackerPropId, SceneObject limbProp, Vector3 hitPosition, Vector3 force, float explodeChance) =>
        Spawned.Add(string.Create(CultureInfo.InvariantCulture, $"{attackerPropId} {limbProp.GetComponent<PropShell>()?.propInfo.propId} {hitPosition.X} {force.Y} {explodeChance}"));
}

/// <summary>The command slots on a prop that has every component they reach, and the lines a failing command leaves.</summary>
[Collection(CoreStatics.Name)]
public sealed class CommandSlotTests
{
    /// <summary>A payload as issuers write it: little-endian scalars and vectors, protocol texts and records.</summary>
    private sealed class Payload
    {
        /// <summary>
        /// Grows in call order, and that order is the wire layout: the calls must follow the order
        /// in which the handler reads.
        /// </summary>
        private readonly List<byte> bytes = [];

        public Payload U8(byte v)
        {
            bytes.Add(v);
            return this;
        }

        public Payload U16(ushort v) => Put(2, s => BinaryPrimitives.WriteUInt16LittleEndian(s, v));

        public Payload U32(uint v) => Put(4, s => BinaryPrimitives.WriteUInt32LittleEndian(s, v));

        public Payload I32(int v) => Put(4, s => BinaryPrimitives.WriteInt32LittleEndian(s, v));

        public Payload F32(float v) => Put(4, s => BinaryPrimitives.WriteSingleLittleEndian(s, v));

        /// <summary>
        /// Twelve bytes, X then Y then Z.
        /// </summary>
        public Payload Vec(Vector3 v) => F32(v.X).F32(v.Y).F32(v.Z);

        /// <summary>
        /// Uses the protocol's own string encoder, so the count in front matches what the decoder
        /// expects. The buffer is cut to the length the encoder returned.
        /// </summary>
        public Payload Text(string text)
        {
            byte[]? buffer = null;
            int n = BaseProtoObject.encodeString(ref buffer, 0, text);
            bytes.AddRange(buffer.AsSpan(0, n).ToArray());
            return this;
        }

        public Payload Record(IProtoObject record)
        {
            byte[]? buffer = null;
            int n = record.__encode(ref buffer, 0);
            bytes.AddRange(buffer.AsSpan(0, n).ToArray());
            return this;
        }

        /// <summary>
        /// Copies the bytes gathered so far into a new command. A non-empty sub names the child
        /// object that should take the command in place of the prop's root.
        /// </summary>
        public PropCommand Command(PROP_COMMAND number, string sub = "")
        {
            var command = new PropCommand { command = (ushort)number, subTransformName = sub };
            command.meta.AddRange(bytes.ToArray(), bytes.Count);
            return command;
        }

        /// <summary>
        /// The scratch array has exactly the size of the value, so a size smaller than the value
        /// makes the BinaryPrimitives writer throw, and a larger one would leave zero bytes behind
        /// it.
        /// </summary>
        private Payload Put(int size, SpanAction write)
        {
            var scratch = new byte[size];
            write(scratch);
            bytes.AddRange(scratch);
            return this;
        }

        /// <summary>
        /// Span&lt;byte&gt; is a ref struct, which a generic delegate accepts only where its type
        /// parameter allows ref structs. A delegate declared with the span type needs no such
        /// permission.
        /// </summary>
        private delegate void SpanAction(Span<byte> target);
    }

    private static Payload P() => new();

    /// <summary>
    /// One drop of three pieces, which the probe writes as "loot 1 resource 4040 x3".
    /// </summary>
    private static SpawnDataArray Drops()
    {
        var drops = new SpawnDataArray();
        drops.Add(new SpawnData { resourceId = 4040, count = 3, propType = (byte)PROP_TYPE.PROP_ITEM });
        return drops;
    }

    /// <summary>
    /// Each row holds a label, a command and the journal lines expected from it. An empty list
    /// means that the command is accepted but calls no probe. Timeline kind 3, for instance, is the
    /// bytes 03 00 followed by the float 1.5 as 00 00 C0 3F, and must give "root: time 1.5". The
    /// 256-byte name is the longest accepted; Failures has the 257-byte one.
    /// </summary>
    public static TheoryData<string, PropCommand, string[]> Slots => new()
    {
        { "11 animation event", P().U8(1).U8(2).U8(3).Command(PROP_COMMAND.PROP_ZOMBIE_ANIMATION), ["root: animation 3 bytes"] },
        { "19 resurrect", P().Command(PROP_COMMAND.PROP_RESURRECT), ["resurrect 100 True"] },
        { "24 detail switch", P().Command(PROP_COMMAND.PROP_SWITCH_DETAIL), ["root: detail"] },
        { "25 kind 1 reads its flag only", P().U16(1).U8(1).Command(PROP_COMMAND.PROP_TIMELINE_COMMAND), [] },
        { "25 kind 2 plays the director", P().U16(2).Command(PROP_COMMAND.PROP_TIMELINE_COMMAND), ["root: director"] },
        { "25 kind 3 the time delta", P().U16(3).F32(1.5f).Command(PROP_COMMAND.PROP_TIMELINE_COMMAND), ["root: time 1.5"] },
        { "25 kind 4 plays the sequence", P().U16(4).Command(PROP_COMMAND.PROP_TIMELINE_COMMAND), ["root: sequence"] },
        { "25 on the named sub-object", P().U16(2).Command(PROP_COMMAND.PROP_TIMELINE_COMMAND, "Track"), ["track: director"] },
        { "25 an unknown kind", P().U16(9).Command(PROP_COMMAND.PROP_TIMELINE_COMMAND), [] },
        { "31 load a magazine", P().U32(12).Command(PROP_COMMAND.PROP_LOAD_MAG_ANYSLOT), [] },
        { "33 loot", P().Record(Drops()).Vec(new Vector3(2.5f, 0, 0)).I32(77).Command(PROP_COMMAND.PROP_SPAWN_LOOT), ["root: loot 1 resource 4040 x3 at 2.5 seed 77"] },
        { "34 kind 0 a condition", P().U8(0).Text("door").U8(1).Command(PROP_COMMAND.PROP_TRIGGER_CONDITION), ["root: condition door True"] },
        { "34 kind 0 a condition off", P().U8(0).Text("door").U8(0).Command(PROP_COMMAND.PROP_TRIGGER_CONDITION), ["root: condition door False"] },
        { "34 kind 1 met", P().U8(1).Command(PROP_COMMAND.PROP_TRIGGER_CONDITION), ["root: met"] },
        { "34 kind 2 an outcome", P().U8(2).Text("win").Command(PROP_COMMAND.PROP_TRIGGER_CONDITION), ["root: outcome win"] },
        { "34 kind 3 nothing", P().U8(3).Command(PROP_COMMAND.PROP_TRIGGER_CONDITION), [] },
        { "34 a name of 256 bytes, the most", P().U8(0).Text(new string('n', 256)).U8(1).Command(PROP_COMMAND.PROP_TRIGGER_CONDITION), [$"root: condition {new string('n', 256)} True"] },
        { "35 heal", P().U32(5).I32(20).Command(PROP_COMMAND.PROP_HEAL), ["heal 5 20"] },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void EachSlotReachesItsComponentWithThePayloadItCarries(string what, PropCommand command, string[] expected)
    {
        using var host = Create();
        using var log = Log.Capture();
        var prop = ProbedProp();

        // Enters at the execute step, so neither the queue nor the network takes part.
        NetObjManager.ExecuteCommand_2ndStep(prop, command);

        // Probe lines come first and health lines after them, whatever the real order of calls,
        // which is enough as each row expects at most one line.
        Assert.True(expected.SequenceEqual(SlotProbe.Journal.Concat(FakeHealth.Calls)), $"{what}: {string.Join(" | ", SlotProbe.Journal.Concat(FakeHealth.Calls))}");
        // A handler's failure is logged and not thrown, so without this check a row expecting no
        // calls would pass on a failed command too.
        Assert.DoesNotContain(log.Messages, m => m.StartsWith("cmd - ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Slot28SetsWhetherTheSpawnerSpawns(bool on, bool expected)
    {
        using var host = Create();
        var prop = ProbedProp();
        var probe = prop.GetComponent<SlotProbe>()!;
        // Starts from the opposite value, so the assertion holds only if the command really sets
        // the property.
        probe.enableSpawning = !expected;

        NetObjManager.ExecuteCommand_2ndStep(prop, P().U8(on ? (byte)1 : (byte)0).Command(PROP_COMMAND.PROP_NETSPAWN_SETENABLE));

        Assert.Equal(expected, probe.enableSpawning);
    }

    /// <summary>
    /// The third value is the start of the expected log line. It ends after "error " where the rest
    /// of the message is not pinned down. In the string rows the kind takes byte 0, so the count
    /// begins at byte 1, the position the message names; pid 7 is the id ProbedProp uses.
    /// </summary>
    public static TheoryData<string, PropCommand, string> Failures => new()
    {
        { "an empty slot", P().F32(0.5f).Command(PROP_COMMAND.PROP_BOLT_MANIP_START), "cmd - 7 error no handler for command 7" },
        { "a number past the table", P().Command(PROP_COMMAND.PROP_COMMAND_MAX), "cmd - 39 error no handler for command 39" },
        { "a timeline time without its delta", P().U16(3).U8(1).Command(PROP_COMMAND.PROP_TIMELINE_COMMAND), "cmd - 25 error " },
        { "a heal cut short", P().U32(5).Command(PROP_COMMAND.PROP_HEAL), "cmd - 35 error " },
        { "a spawn switch without its byte", P().Command(PROP_COMMAND.PROP_NETSPAWN_SETENABLE), "cmd - 28 error " },
        { "a magazine without its weapon", P().U8(1).Command(PROP_COMMAND.PROP_LOAD_MAG_ANYSLOT), "cmd - 31 error " },
        { "a condition without its flag", P().U8(0).Text("door").Command(PROP_COMMAND.PROP_TRIGGER_CONDITION), "cmd - 34 error " },
        { "a condition name of count -1", P().U8(0).I32(-1).U8(1).Command(PROP_COMMAND.PROP_TRIGGER_CONDITION), "cmd - 34 error negative string length at byte 1 pid 7" },
        { "a condition name past the payload", P().U8(0).I32(1_000_000).U8(1).Command(PROP_COMMAND.PROP_TRIGGER_CONDITION), "cmd - 34 error string longer than its field allows at byte 1 pid 7" },
        { "a condition name of 257 bytes", P().U8(0).Text(new string('n', 257)).U8(1).Command(PROP_COMMAND.PROP_TRIGGER_CONDITION), "cmd - 34 error string longer than its field allows at byte 1 pid 7" },
        { "an outcome name of 257 bytes", P().U8(2).Text(new string('w', 257)).Command(PROP_COMMAND.PROP_TRIGGER_CONDITION), "cmd - 34 error string longer than its field allows at byte 1 pid 7" },
        { "loot without its seed", P().Record(Drops()).Vec(Vector3.One).Command(PROP_COMMAND.PROP_SPAWN_LOOT), "cmd - 33 error " },
        { "a limb spawn of junk", P().U8(0xFF).Command(PROP_COMMAND.PROP_LIMB_SPAWN), "cmd - 10 error " },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailingCommandIsLoggedWithItsNumberAndChangesNothing(string what, PropCommand command, string line)
    {
        using var host = Create();
        using var log = Log.Capture();
        var prop = ProbedProp();

        NetObjManager.ExecuteCommand_2ndStep(prop, command);

        // Exactly one line may match: a failure that went unlogged and one logged twice both fail
        // the test.
        Assert.True(log.Messages.Count(m => m.StartsWith(line, StringComparison.Ordinal)) == 1, $"{what}: {string.Join(" | ", log.Messages)}");
        // The payload has to be read before the component is called. A handler that called first
        // and then ran out of bytes would leave a line here.
        Assert.Empty(SlotProbe.Journal);
        Assert.Empty(FakeHealth.Calls);
    }

    [Theory]
    [InlineData(0, "cmd - 34 error the prop has no networked conditions pid 8")]
    [InlineData(1, "cmd - 34 error the prop has no networked conditions pid 8")]
    [InlineData(2, "cmd - 34 error the prop has no branch outcomes pid 8")]
    public void ACommand34ForAPropWithoutItsComponentIsLogged(byte kind, string line)
    {
        using var host = Create();
        using var log = Log.Capture();
        // A prop without a SlotProbe, with id 8, which is the pid in the expected lines.
        var bare = MakeProp(PROP_TYPE.PROP_STATIC_OBJ, 8, HostingState.Client);
        // Each payload is complete for its kind, so the error can come only from the missing
        // component. Kinds 0 and 1 need the conditions, kind 2 the branch outcomes.
        var payload = kind == 1 ? P().U8(1) : kind == 0 ? P().U8(0).Text("door").U8(1) : P().U8(2).Text("win");

        NetObjManager.ExecuteCommand_2ndStep(bare, payload.Command(PROP_COMMAND.PROP_TRIGGER_CONDITION));

        Assert.Single(log.Messages, m => m == line);
    }

    [Fact]
    public void ABatchGoesOnPastAFailingCommandAndACommandForAPropThatLeftIsLoggedAsMissing()
    {
        using var host = Create();
        using var log = Log.Capture();
        // The returned shell is not needed: the batch finds the prop in the registry by its id 7.
        ProbedProp();
        var commands = new CommandArray();
        commands.Add(P().U8(1).Command(PROP_COMMAND.PROP_ZOMBIE_ANIMATION));
        commands.Add(P().Command(PROP_COMMAND.PROP_VR_PICKUP));
        commands.Add(P().Command(PROP_COMMAND.PROP_BOLT_MANIP_END));
        commands.Add(P().Command(PROP_COMMAND.PROP_SWITCH_DETAIL));

        // The arguments are the prop id 7 and the parent id 3. The detail switch stands last in
        // the batch, so its journal line shows that the failures before it did not end the run.
        NetObjManager.ExecuteCommandArray(7, 3, commands);
        Assert.Equal(["root: animation 1 bytes", "root: detail"], SlotProbe.Journal);
        Assert.Single(log.Messages, m => m.StartsWith("cmd - 8 error", StringComparison.Ordinal));

        // The prop goes: every later command for it is reported as missing, with the parent id of the batch.
        NetObjManager.NetworkProps.Remove(7);
        NetObjManager.ExecuteCommandArray(7, 3, commands);
        // The prop is looked up again for each command, so the four commands give four lines and
        // not one for the batch.
        Assert.Equal(4, log.Messages.Count(m => m == "executecmd prop don't exist pid 7, parentpdid 3"));
        // Still the two lines from the first run: nothing was executed after the prop left.
        Assert.Equal(2, SlotProbe.Journal.Count);
    }

    [Fact]
    public void CommandZeroIsReportedAndStillQueued()
    {
        using var host = Create();
        using var log = Log.Capture();
        var command = new PropCommand { command = 0 };

        NetObjManager.QueuePropCommand(7, 0, command);

        Assert.Contains("unexpected cmd 0", log.Messages);
        // The queue holds the very object passed in, and queuing has written a nonzero issue id
        // into it.
        Assert.Same(command, Assert.Single(Queued).command);
        Assert.NotEqual(0u, command.commandIssueID);
    }

    [Fact]
    public void Slot10MakesTheSeveredLimbAPropOfItsOwnAndHandsItToTheLimbsDismemberment()
    {
        using var host = Create();
        // Assigned inside the setup callback below, so the test can read what the limb recorded.
        FakeLimb? limb = null;
        var prop = MakeProp(PROP_TYPE.PROP_NPC, 7, HostingState.Client, o =>
        {
            var health = o.AddComponent<FakeHealth>();
            var root = Child(o, "Hips");
            // The limb hangs two levels below the root, Hips then Spine then LeftArm, so the
            // search by name has to go deeper than direct children.
            limb = Child(Child(root, "Spine"), "LeftArm").AddComponent<FakeLimb>();
            health.limbRoot = root.Transform;
        });
        var spawn = new PropLimbSpawnData
        {
            transformName = "LeftArm",
            limbPropId = 55,
            noResource = 1,
            updater_avatarID = 999,
            HitPos = Utls.VectorToEPos(new Vector3(1.5f, 0, 0)),
            InitForce = Utls.VectorToEPos(new Vector3(0, 4f, 0)),
        };

        NetObjManager.ExecuteCommand_2ndStep(prop, P().Record(spawn).Command(PROP_COMMAND.PROP_LIMB_SPAWN));

        // The limb is registered under the id from the payload, which lets later commands address
        // it as a prop of its own.
        var limbProp = NetObjManager.GetPropShell(55);
        Assert.NotNull(limbProp);
        Assert.Equal((sbyte)PROP_TYPE.PROP_ITEM, limbProp.propInfo.propType);
        // The fields are the attacker, 0 as the record names none, the limb's id 55, the hit's X
        // of 1.5, the force's Y of 4 and the 25 from ChanceOfExplodeOnSpawn. The two vectors
        // survive the conversion by VectorToEPos and back.
        Assert.Equal(["0 55 1.5 4 25"], limb!.Spawned);
    }

    [Fact]
    public void Slot10WithoutALimbRootWarnsAndForAnUnknownLimbDoesNothing()
    {
        using var host = Create();
        using var log = Log.Capture();
        // Has the health component but no limbRoot, which is the case that warns. The next prop
        // has a root with no LeftArm below it, which ends silently.
        var rootless = MakeProp(PROP_TYPE.PROP_NPC, 7, HostingState.Client, o => o.AddComponent<FakeHealth>(), name: "ghoul");
        var withRoot = MakeProp(PROP_TYPE.PROP_NPC, 8, HostingState.Client, o => o.AddComponent<FakeHealth>().limbRoot = Child(o, "Hips").Transform);
        var command = P().Record(new PropLimbSpawnData { transformName = "LeftArm", limbPropId = 55, noResource = 1 }).Command(PROP_COMMAND.PROP_LIMB_SPAWN);

        NetObjManager.ExecuteCommand_2ndStep(rootless, command);
        NetObjManager.ExecuteCommand_2ndStep(withRoot, command);

        Assert.Contains("obj ghoul no root try spawn limb hit LeftArm", log.Messages);
        Assert.Null(NetObjManager.GetPropShell(55));
        // Both cases are handled outcomes of slot 10, so neither may show up as a failed command.
        Assert.DoesNotContain(log.Messages, m => m.StartsWith("cmd - ", StringComparison.Ordinal));
    }

    /// <summary>A client's copy of a prop with the probe and a health component on its object, and a second probe on its child "Track".</summary>
    private static PropShell ProbedProp() =>
        MakeProp(PROP_TYPE.PROP_NPC, 7, HostingState.Client, o =>
        {
            o.AddComponent<SlotProbe>();
            o.AddComponent<FakeHealth>();
            // The label is changed from its default so that a command naming "Track" can be told
            // from one taken by the root.
            Child(o, "Track").AddComponent<SlotProbe>().Label = "track";
        });

    /// <summary>
    /// Takes precedence over the Create imported from NetObjHost by using static, so the tests here
    /// get the clearing without asking for it. The journals outlive a test, and lines left in them
    /// would break the next one's comparison.
    /// </summary>
    private static NetObjHost Create()
    {
        SlotProbe.Journal.Clear();
        FakeHealth.Calls.Clear();
        return NetObjHost.Create();
    }
}
