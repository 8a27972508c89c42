/*
 * Pins encoded lengths in three ways. Sizes pairs object factories with hand-counted totals, which
 * the theory measures through Wire.Bytes; a second test chains encoder calls to check a composed
 * payload; the last compares a record's own MaxWireSize field with the length of a default
 * instance, going through the message numbers. The first two check lengths alone, so two swapped
 * fields of equal width go unnoticed there. Changing a record's layout means recounting its rows.
 */
using Quillfrost.Protocol;

namespace Quillfrost.Tests.Protocol;

/// <summary>Encoded sizes the record layouts give, counted by hand field by field.</summary>
public class WireSizeTests
{
    /// <summary>
    /// Takes one byte on the wire: EntityMove is 73 bytes with an all-zero rotation, which takes
    /// seven, and 67 with this one.
    /// </summary>
    private static readonly EQuaternion Identity = new(0, 0, 0, 1);
    /// <summary>
    /// Takes seven bytes, as all zeros do, so a row using it is six bytes longer than its identity
    /// twin: Pose is 35 against 29.
    /// </summary>
    private static readonly EQuaternion Half = new(0.5f, 0.5f, 0.5f, 0.5f);

    /// <summary>
    /// Each row gives the name shown in a failure, a factory and the expected byte count. A text
    /// has a four-byte length before its bytes, and a list or map a four-byte count before its
    /// entries, so WebAgentHead with one header is 4 + (4 + 12) + (4 + 10) = 34. Assigning index 1
    /// in an initializer leaves an array with two entries, hence 4 + 2 * 8 for RemoveEntityNotice.
    /// PropSync is the sum of its nested records, so a change to PropInfo or PropState moves that
    /// row too.
    /// </summary>
    public static TheoryData<string, Func<IProtoObject>, int> Sizes => new()
    {
        // Prop commands and payloads.
        { "PropCommand, empty name and payload", () => new PropCommand(), 28 },
        { "PropCommand with a PropHitData payload", () => HitCommand(), 88 },
        { "PropHitData", () => new PropHitData(), 60 },
        { "PropLimbHitData", () => new PropLimbHitData(), 68 },
        { "PropLimbSpawnData Arm, identity", () => new PropLimbSpawnData { transformName = "Arm", Rot = Identity }, 4 + 3 + 4 + 4 + 8 + 1 + 24 + 1 + 24 + 24 },
        { "ReplicatePropCommand, no commands", () => new ReplicatePropCommand(), 12 },

        // Poses.
        { "Pose, identity", () => new Pose { rotation = Identity }, 29 },
        { "Pose, (0.5, 0.5, 0.5, 0.5)", () => new Pose { rotation = Half }, 35 },
        { "PropPose, empty list", () => new PropPose(), 13 },
        { "PropTeleport, identity", () => new PropTeleport { rot = Identity }, 29 },
        { "PropTeleport, half", () => new PropTeleport { rot = Half }, 35 },

        // Snapshots.
        { "PropInfo", () => new PropInfo(), 35 },
        { "PropState", () => new PropState(), 24 },
        { "PropStateMeta", () => new PropStateMeta(), 8 },
        { "PropGUID", () => new PropGUID(), 4 },
        { "PropSync", () => new PropSync(), 35 + 24 + 8 + 4 + 13 + 8 },
        { "SpawnProp, identity", () => new SpawnProp { Rot = Identity }, 61 },
        { "SpawnProp, half", () => new SpawnProp { Rot = Half }, 67 },
        { "SpawnProp, half, 4-byte key", () => new SpawnProp { Rot = Half, spawnParam = Wire.Blob(1, 2, 3, 4) }, 71 },
        { "SpawnSceneProp, GUID, identity", () => new SpawnSceneProp { GUID = Guid, Rot = Identity }, 71 },
        { "SpawnSceneProp, GUID, half", () => new SpawnSceneProp { GUID = Guid, Rot = Half }, 77 },
        { "SpawnRemoteVisual, identity", () => new SpawnRemoteVisual { rot = Identity }, 33 },
        { "SpawnRemoteVisual, half", () => new SpawnRemoteVisual { rot = Half }, 39 },
        { "SpawnDataArray, two entries", () => Spawns(2), 4 + 14 },
        { "RemovePropNotice", () => new RemovePropNotice(), 4 },
        { "SetPropScale", () => new SetPropScale(), 12 },
        { "SetPropState", () => new SetPropState(), 24 },
        { "AvatarPropState", () => new AvatarPropState(), 12 },
        { "ItemEquipState", () => new ItemEquipState(), 7 },
        { "GunInteractor", () => new GunInteractor(), 2 },
        { "ItemPropState", () => new ItemPropState(), 2 },
        { "AvatarMapProgression", () => new AvatarMapProgression(), 32 },

        // Entities.
        { "EntityState", () => new EntityState(), 74 },
        { "EntityState Player", () => new EntityState { avatarName = "Player" }, 80 },
        { "EntityClientSync", () => new EntityClientSync(), 122 },
        { "EntityControl", () => new EntityControl(), 64 },
        { "EntityMove, all-zero rotation", () => new EntityMove(), 73 },
        { "EntityMove, identity", () => new EntityMove { rotation = Identity }, 67 },
        { "EntityReport", () => new EntityReport(), 99 },
        { "EntitySkillInfo", () => new EntitySkillInfo(), 466 },
        { "EntityBuffInfo", () => new EntityBuffInfo(), 200 },
        { "EntitySkillSystem", () => new EntitySkillSystem(), 46 },
        { "AttackRequest", () => new AttackRequest(), 94 },

        // Dictionaries.
        { "DictSkill", () => new DictSkill(), 406 },
        { "DictProp", () => new DictProp(), 44 },
        { "DictBuff", () => new DictBuff(), 104 },
        { "AOESearch", () => new AOESearch(), 72 },
        { "DictItem", () => new DictItem(), 72 },
        { "DictDrop", () => new DictDrop(), 22 },
        { "DictGlobal", () => new DictGlobal(), 32 },
        { "DictPairValue", () => new DictPairValue(), 16 },

        // Scene messages.
        { "SceneSection, empty name", () => new SceneSection(), 52 },
        { "SceneSection Lv1", () => new SceneSection { sceneAssetName = "Lv1" }, 55 },
        { "SceneSettings", () => new SceneSettings(), 7 },
        { "UpdatePlayer", () => new UpdatePlayer(), 14 },
        { "SceneClientGameTargetTime", () => new SceneClientGameTargetTime(), 8 },
        { "ShortStatType", () => new ShortStatType(), 3 },
        { "StringStatType abc", () => new StringStatType { value = "abc" }, 8 },
        { "RemoveEntityNotice, two ids", () => new RemoveEntityNotice { eids = { [1] = 7 } }, 4 + 16 },
        { "MoveReq, no waypoints", () => new MoveReq(), 46 },
        { "DirectMoveReq, identity", () => new DirectMoveReq { goalRot = Identity }, 37 },
        { "DirectMoveReq, half", () => new DirectMoveReq { goalRot = Half }, 43 },
        { "ProjectileNotice, identity", () => new ProjectileNotice { Rot = Identity }, 67 },
        { "EntityShellData", () => new EntityShellData(), 26 },
        { "ClientCustomResp", () => new ClientCustomResp(), 26 },
        { "CalibrationInfo, identity", () => new CalibrationInfo { StartRot = Identity }, 25 },
        { "CarryOverProps, no props", () => new CarryOverProps(), 12 },
        { "RemoveBuffNotice", () => new RemoveBuffNotice(), 8 },
        { "UseSkillReq", () => new UseSkillReq(), 42 },
        { "UseSkillResp", () => new UseSkillResp(), 44 },
        { "MotionState, one layer", () => new MotionState { AnimatorStates = { [0] = new AnimatorLayerState() } }, 25 },
        { "IntStatType", () => new IntStatType(), 5 },
        { "PlayerIntDataSet, one entry", () => new PlayerIntDataSet { StatSets = { [0] = new IntStatType() } }, 17 },
        { "PlayerShortDataDelta, one entry", () => new PlayerShortDataDelta { StatChanges = { [0] = new ShortStatType() } }, 15 },
        { "PlayerPingRegionArray, two", () => new PlayerPingRegionArray { [1] = new PlayerPingRegion() }, 28 },

        // Lobby messages.
        { "SceneGroupInfoNotice", () => new SceneGroupInfoNotice(), 58 },
        { "SceneGroupAvatarInfo", () => new SceneGroupAvatarInfo(), 74 },
        { "SceneGroupEnterReq_V2", () => new SceneGroupEnterReq_V2(), 23 },
        { "SceneGroupEnterReq", () => new SceneGroupEnterReq(), 43 },
        { "SavePositionReq", () => new SavePositionReq(), 12 },
        { "SubmitPostgameStatReq", () => new SubmitPostgameStatReq(), 20 },
        { "ServerSystemMessage", () => new ServerSystemMessage(), 24 },
        { "SimplePack", () => new SimplePack(), 60 },
        { "MoneyTree", () => new MoneyTree(), 40 },
        { "SceneSessionListResp", () => new SceneSessionListResp(), 4 },
        { "RequestPingServerResp", () => new RequestPingServerResp(), 4 },
        { "RequestPingServerResp, two 9-byte addresses", () => PingServers("10.0.0.1x", "10.0.0.2y"), 46 },

        // Server-side records.
        { "Routing", () => new Routing(), 36 },
        { "OutOfBand", () => new OutOfBand(), 20 },
        { "Tracing", () => new Tracing(), 56 },
        { "LoadServiceNotice, two services", () => new LoadServiceNotice { shellServiceInfos = { [1] = new ServiceInfo() } }, 76 },
        { "KickClientsNotice", () => new KickClientsNotice(), 18 },
        { "AvatarOffline", () => new AvatarOffline(), 30 },
        { "SceneServerJoinGroupIns", () => new SceneServerJoinGroupIns(), 76 },
        { "SceneGroupEnterInternal", () => new SceneGroupEnterInternal(), 51 },
        { "EntityScriptNotice", () => new EntityScriptNotice(), 8 },
        { "SceneReportPostGameStat", () => new SceneReportPostGameStat(), 101 },
        { "DBQueryResp", () => new DBQueryResp(), 24 },
        { "DBQueryArrayResp, two results", () => new DBQueryArrayResp { results = { [1] = new DBDataResult() } }, 50 },
        { "WebAgentHead, one header", () => new WebAgentHead { ["Content-Type"] = "text/plain" }, 34 },
        { "WebServerRequest", () => new WebServerRequest(), 41 },
        { "LogLogin", () => new LogLogin(), 36 },
        { "LogQuit", () => new LogQuit(), 28 },

        // Value records and empty messages.
        { "standalone EQuaternion", () => new EQuaternion(), 16 },
        { "ContainerState", () => new ContainerState(), 5 },
        { "HealthManagerComponentState", () => new HealthManagerComponentState(), 10 },
        { "MissionFlowState", () => new MissionFlowState(), 1 },
        { "SceneClientPulse", () => new SceneClientPulse(), 0 },
        { "SceneGroupGetReq", () => new SceneGroupGetReq(), 0 },
        { "SceneGroupCancelReq", () => new SceneGroupCancelReq(), 0 },
        { "SceneGroupLeaveReq", () => new SceneGroupLeaveReq(), 0 },
        { "RequestPingServers", () => new RequestPingServers(), 0 },
        { "SceneSessionListReq", () => new SceneSessionListReq(), 0 },
        { "DockerPulse", () => new DockerPulse(), 0 },
        { "DBGenIDReq", () => new DBGenIDReq(), 0 },
        { "ScenePulse", () => new ScenePulse(), 0 },
    };

    /// <summary>
    /// 36 ASCII characters, so 36 bytes as text; the 71 bytes of SpawnSceneProp with the identity
    /// rotation are these plus 35 for the rest.
    /// </summary>
    private const string Guid = "0123abcd-0123-4567-89ab-0123456789ab";

    [Theory]
    [MemberData(nameof(Sizes))]
    public void RecordTakesTheBytesItsLayoutGives(string name, Func<IProtoObject> make, int size)
    {
        // The failure text is composed even when the sizes match, so the factory runs twice per
        // row and must give the same content each time.
        Assert.True(size == Wire.Bytes(make()).Length, $"{name}: {Wire.Bytes(make()).Length} bytes, expected {size}");
    }

    /// <summary>
    /// Expects 17, 24 and 31 bytes for zero, one and two entries. The 17 is 1 for the flag, 12 for
    /// the position and 4 for the list's count, which is written even when the list is empty.
    /// </summary>
    [Fact]
    public void NetSpawnPayloadIsSeventeenBytesPlusSevenPerEntry()
    {
        // The spawner's payload: a flag byte, the position as three f32, then the spawn list.
        for (int entries = 0; entries < 3; entries++)
        {
            // Starts as null, so the first encoder has to allocate it; passing it by ref lets
            // later calls replace it with a larger one.
            byte[]? buffer = null;
            int n = BaseProtoObject.encodeUI8(ref buffer, 0, 1);
            // An encoder returns the number of bytes it wrote, not the end position, so n serves
            // as both the next offset and the running total: 1, then 13, then the full length.
            n += BaseProtoObject.encodeVector3(ref buffer, n, new System.Numerics.Vector3(1, 2, 3));
            n += Spawns(entries).__encode(ref buffer, n);
            Assert.Equal(17 + 7 * entries, n);
        }
    }

    /// <summary>
    /// Builds a command whose payload is another record's encoded bytes. The expected 88 is the 28
    /// of an empty command plus the 60 of a default PropHitData; setting the command number adds
    /// nothing.
    /// </summary>
    private static PropCommand HitCommand()
    {
        var command = new PropCommand { command = (ushort)PROP_COMMAND.PROP_HIT_SIMPLE };
        command.meta.AddRange(Wire.Bytes(new PropHitData()));
        return command;
    }

    /// <summary>
    /// Builds a list of n entries of seven bytes each. Both the SpawnDataArray row and the payload
    /// test use it, so a change to SpawnData's width moves both.
    /// </summary>
    private static SpawnDataArray Spawns(int n)
    {
        var array = new SpawnDataArray();
        for (int i = 0; i < n; i++)
        {
            array.Add(new SpawnData((uint)i, 1, 2));
        }

        return array;
    }

    /// <summary>
    /// Adds one server per text. With two nine-character texts the response is 4 + 2 * 21 = 46
    /// bytes, where 21 is the text's 9 plus 12 for its length prefix and the rest of the entry.
    /// </summary>
    private static RequestPingServerResp PingServers(params string[] ips)
    {
        var resp = new RequestPingServerResp();
        foreach (string ip in ips)
        {
            resp.Servers.Add(new RegionPingServer(ip, 1));
        }

        return resp;
    }

    /// <summary>
    /// Records of a fixed largest form write and read as one run after a single bounds check of that size, so the size
    /// the generator computed must be the true largest form: a default instance (every rotation all zeros, which takes
    /// seven bytes) is exactly that long, reads back through the run, and a body one byte short still fails.
    /// </summary>
    [Fact]
    public void EveryRecordOfAFixedLargestFormTakesExactlyThatManyBytesWhenEveryRotationTakesSeven()
    {
        int checkedRecords = 0;
        foreach (ushort number in Reflection.Numbers)
        {
            var record = Reflection.Create(number)!;
            // Finds only a non-public static field declared by the record's own class; if it were
            // renamed or made public, the lookup would give null and the record would be skipped.
            // The namespace is written out because Reflection alone means the protocol's class
            // here.
            var max = record.GetType().GetField("MaxWireSize", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static);
            if (max is null)
            {
                continue;
            }

            int size = (int)max.GetValue(null)!;
            byte[] bytes = Wire.Bytes(record);
            // Equality rather than an upper bound, so a size computed too large fails here just as
            // one too small does.
            Assert.True(size == bytes.Length, $"{record.GetType().Name}: {bytes.Length} bytes, largest form {size}");

            var copy = Reflection.Create(number)!;
            int pos = 0;
            Assert.True(copy.TryDecode(bytes, ref pos, bytes.Length, out var error), error.ToString());
            Assert.Equal(bytes.Length, pos);
            // An empty record has no shorter body to try; the limit would be -1.
            if (size > 0)
            {
                pos = 0;
                // Only the limit argument shrinks. The array still holds the last byte, so this
                // passes only if the decoder keeps to the limit it is given and not to the array's
                // length.
                Assert.False(Reflection.Create(number)!.TryDecode(bytes, ref pos, bytes.Length - 1, out _));
            }

            checkedRecords++;
        }

        // Keeps the test from passing on skipped records alone. It is a floor and not an exact
        // count, so adding records needs no edit here.
        Assert.True(checkedRecords > 100, $"only {checkedRecords} records have a fixed largest form");
    }
}
