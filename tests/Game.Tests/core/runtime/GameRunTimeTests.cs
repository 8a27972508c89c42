/*
 * Drives the GameRunTime singleton through a CoreHost that each test creates and disposes, with
 * fakes assigned to its static properties for the scene server, registry, net client factory and
 * device info. A typical test passes a product to InitOnce, names the scene with SetActiveScene so
 * that its GameSetting applies, and then calls the method under test. Work that waits for time or
 * physics moves on only through core.Step. Because the fakes and Facade.myShell are static, the
 * class belongs to the CoreStatics collection, whose tests xUnit does not run in parallel with
 * each other. Results are read from return values, captured log lines and what the fakes recorded.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Physics;
using Engine.Runtime;
using Engine.Storage;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.Tests.Core;

/// <summary>The run time's settings, difficulty, requests to the scene server, mission choice and scene references.</summary>
[Collection(CoreStatics.Name)]
public class GameRunTimeTests
{
    private static GameSetting Setting(string gameName, DifficultySettings? difficulty = null) =>
        new() { gameName = gameName, difficultySetting = difficulty };

    /// <summary>
    /// Keeps the games in the order given, which matters: the first one is the fallback for a scene
    /// name that is not in the list.
    /// </summary>
    private static ProductSetting Product(params (string Scene, GameSetting Setting)[] games) => new()
    {
        gameSettingMap = new GameSettingMap
        {
            gameList = games.Select(g => new GameSettingMap.GameSettingByScene { sceneLoadName = g.Scene, gameSetting = g.Setting }).ToArray(),
        },
    };

    /// <summary>
    /// Difficulty 0 uses defaultSetting and difficulty n uses settings[n - 1], so 1 reads the 0.8
    /// entry, 2 reads the 1.6 entry, and 3 is already past the end.
    /// </summary>
    private static DifficultySettings Table() => new()
    {
        defaultSetting = new() { SpawnCountScale = 1f, SpawnDelayScale = 1f, BossHpScale = 1f },
        settings =
        [
            new() { SpawnCountScale = 0.8f, SpawnDelayScale = 1.2f, BossHpScale = 0.8f },
            new() { SpawnCountScale = 1.6f, SpawnDelayScale = 0.9f, BossHpScale = 1.3f },
        ],
    };

    [Fact]
    public void TheFirstInitOnceWinsAndAMissingSceneFallsBackToTheFirstSettingWithAWarning()
    {
        using var core = CoreHost.Create();
        var runTime = GameRunTime.Instance!;
        var menu = Setting("menu");
        var first = Product(("menu", menu), ("arena", Setting("arena")));
        Assert.True(runTime.InitOnce(first));
        // The refused call returns false and must leave the first product in place, which the next
        // assertion checks by reference.
        Assert.False(runTime.InitOnce(Product(("other", Setting("other")))));
        Assert.Same(first, runTime.ActiveProduct);
        Assert.Equal("arena", runTime.GetGameName("arena"));

        using var log = Log.Capture();
        // Asked twice on purpose: the fallback is logged on each lookup, so two calls must give
        // two identical lines.
        Assert.Same(menu, runTime.GetGameSetting("nowhere"));
        Assert.Same(menu, runTime.GetGameSetting("nowhere"));
        Assert.Equal(2, log.Messages.Count(m => m == "scene nowhere not found, Default game mode used"));
        Assert.Equal(["menu", "arena"], runTime.GetGameSettingList().Select(s => s.gameName));
    }

    /// <summary>
    /// With the table in use, 10 × 0.8 gives 8 and 2 × 1.6 = 3.2 gives 3. A scaled count does not
    /// drop below one: 0 × 1.6 and 1 × 0.8 both give 1. Difficulty 0 uses the default entry, and 3
    /// and 9 lie past the two entries and fall back to it, so their counts stay as they are.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 10, 1f, 1f)]
    [InlineData(1, 10, 8, 0.8f, 1.2f)]
    [InlineData(2, 2, 3, 1.3f, 0.9f)]
    [InlineData(2, 0, 1, 1.3f, 0.9f)]
    [InlineData(1, 1, 1, 0.8f, 1.2f)]
    [InlineData(3, 10, 10, 1f, 1f)]
    [InlineData(9, 5, 5, 1f, 1f)]
    public void DifficultyScalesTheSpawnCountBossHealthAndDelay(byte difficulty, int count, int scaled, float boss, float delay)
    {
        using var core = CoreHost.Create();
        var runTime = GameRunTime.Instance!;
        runTime.InitOnce(Product(("arena", Setting("arena", Table()))));
        // The difficulty table hangs on the scene's GameSetting, so the active scene must be set
        // before a scale is asked for.
        runTime.SetActiveScene("arena");
        runTime.sceneSettings.difficulty = difficulty;
        Assert.Equal(scaled, runTime.ApplySpawnCountDifficultyScale(count));
        Assert.Equal(boss, runTime.GetBossDifficultyScale());
        Assert.Equal(delay, runTime.GetSpawnDelayDifficultyScale());
    }

    [Fact]
    public void ADifficultyPastTheTableFallsBackToTheDefaultWithOneLogLineAndWithoutATableNothingScales()
    {
        using var core = CoreHost.Create();
        using var log = Log.Capture();
        var runTime = GameRunTime.Instance!;
        runTime.InitOnce(Product(("arena", Setting("arena", Table())), ("plain", Setting("plain"))));
        runTime.SetActiveScene("arena");
        runTime.sceneSettings.difficulty = 3;
        // Two different lookups hit the same missing entry, yet only one line may appear, and
        // below error level.
        runTime.ApplySpawnCountDifficultyScale(4);
        runTime.GetBossDifficultyScale();
        Assert.Single(log.Entries, e => e.Message.StartsWith("Difficulty 3 has no entry", StringComparison.Ordinal));
        Assert.Equal(0, log.CountAtLeast(LogLevel.Error));

        // This setting has no table, so the count comes back untouched even with difficulty still
        // at 3: 0 stays 0, whereas the table's second entry turns 0 into 1.
        runTime.SetActiveScene("plain");
        Assert.Equal(0, runTime.ApplySpawnCountDifficultyScale(0));
        Assert.Equal(1f, runTime.GetBossDifficultyScale());
    }

    [Fact]
    public void ChangeAvatarAsksForTheLocalPlayersAvatarInTheseBytesAndRefusesTheWrongRequests()
    {
        using var core = CoreHost.Create();
        using var log = Log.Capture();
        var road = new RecordingSceneServer();
        GameRunTime.SceneServer = road;
        var runTime = GameRunTime.Instance!;
        // ChangeAvatar compares its second argument with this id, so it decides which of the calls
        // below are accepted.
        Facade.myShell = 1111;
        runTime.currentSceneToken = 2;

        // A resource id of zero and an id other than the local player's are each refused with
        // their own log line, and neither reaches the server.
        runTime.ChangeAvatar(0, 1111);
        runTime.ChangeAvatar(4242, 1112);
        Assert.Empty(road.Sent);
        Assert.Contains("avatarresId: 0, can't spawn player", log.Messages);
        Assert.Contains("incorrect id: 1112, can't spawn player", log.Messages);

        runTime.ChangeAvatar(4242, 1111);
        // The instance id is only known at run time, so its four bytes are computed. The other
        // numbers are written out low byte first: 1111 is 0x0457 and becomes 0x57, 0x04, and 4242
        // is 0x1092 and becomes 0x92, 0x10.
        var id = BitConverter.GetBytes(runTime.InstanceId);
        byte[] expected =
        [
            0, 0, 0, 0, 0, 0, 0, 0,                 // parent_propId
            0x57, 0x04, 0, 0, 0, 0, 0, 0,           // parent_eId 1111
            id[0], id[1], id[2], id[3],             // spawner_instId: the run time's object
            0, 0, 0,                                // server_assign_updater, propType PROP_AVATAR, ignoreSceneToken
            0x92, 0x10, 0, 0,                       // resourceId 4242
            2, 0, 0, 0,                             // sceneToken
            .. new byte[24],                        // Pos: the origin
            7,                                      // Rot: identity, one byte
            0,                                      // spawnParamType
            0, 0, 0, 0,                             // spawnParam: empty
        ];
        Assert.Equal(expected, Assert.Single(road.Bytes));
        // The message about the resource does not stop the request: the single record checked
        // above was sent as well.
        Assert.Contains("resid 4242 no longer exist", log.Messages);
    }

    [Fact]
    public void AnInitialItemIsAskedForInTheseBytesWithItsEquipmentAndTheRecordIsRenewedWhenTheRoadKeepsIt()
    {
        using var core = CoreHost.Create();
        var road = new RecordingSceneServer();
        GameRunTime.SceneServer = road;
        var runTime = GameRunTime.Instance!;
        Facade.myShell = 1111;
        runTime.currentSceneToken = 2;

        // Resource id 0 means there is no item to ask for, so nothing is sent.
        runTime.AddInitialItemToLocalPlayer(EquipmentType.ET_WEAPON, (byte)EquipedSlot.ES_RIGHT_HAND, 0);
        Assert.Empty(road.Sent);
        runTime.AddInitialItemToLocalPlayer(EquipmentType.ET_WEAPON, (byte)EquipedSlot.ES_RIGHT_HAND, 777);
        // Differs from the avatar request in three places: the spawner id is zero,
        // ignoreSceneToken is 1, and spawnParam is filled. That last field starts with its length
        // as four bytes, 3, followed by the three payload bytes 1, 1, 0.
        byte[] expected =
        [
            0, 0, 0, 0, 0, 0, 0, 0,                 // parent_propId
            0x57, 0x04, 0, 0, 0, 0, 0, 0,           // parent_eId 1111
            0, 0, 0, 0,                             // spawner_instId
            0, 2, 1,                                // server_assign_updater 0, propType PROP_ITEM, ignoreSceneToken 1
            0x09, 0x03, 0, 0,                       // resourceId 777
            2, 0, 0, 0,                             // sceneToken
            .. new byte[24],                        // Pos: the origin
            7,                                      // Rot: identity
            1,                                      // spawnParamType PROP_SPT_EQUIPMENT
            3, 0, 0, 0, 1, 1, 0,                    // spawnParam: ItemSpawnParam (ET_WEAPON, right hand, main hold)
        ];
        Assert.Equal(expected, Assert.Single(road.Bytes));

        // A record the road wrote is reused; one it kept (the offline server) is not touched again.
        road.Written = false;
        // The first request was sent while Written still had its starting value, so its record is
        // free and 778 goes out in the same object. This send happens with Written false, so the
        // next request needs a new object.
        runTime.AddInitialItemToLocalPlayer(EquipmentType.ET_WEAPON, (byte)EquipedSlot.ES_SHOULDER_R, 778);
        runTime.AddInitialItemToLocalPlayer(EquipmentType.ET_WEAPON, (byte)EquipedSlot.ES_LEFT_HAND, 779);
        Assert.Same(road.Sent[0], road.Sent[1]);
        Assert.NotSame(road.Sent[1], road.Sent[2]);
        // Had the third call reused the kept record, this would read 779, and a receiver still
        // holding the second request would see it change.
        Assert.Equal(778u, ((SpawnProp)road.Sent[1]).resourceId);
    }

    [Fact]
    public void ThePostGameScoreRequestLeavesTwoSecondsAfterItWasAskedFor()
    {
        using var core = CoreHost.Create();
        var road = new RecordingSceneServer();
        GameRunTime.SceneServer = road;
        var registry = new FakeRegistry();
        GameRunTime.Registry = registry;
        registry.AddShell(1);
        registry.AddShell(2);
        var runTime = GameRunTime.Instance!;

        runTime.RequestPostGameScore();
        // The count is set when the request is made, before anything is sent, and equals the two
        // shells registered above.
        Assert.Equal(2, runTime.pendingScoreCount);
        // At 60 frames a second, 119 frames are 1.98 s, just short of the two seconds; two more
        // make 121 frames, or 2.02 s.
        core.Step(119);
        Assert.Empty(road.Sent);
        core.Step(2);
        Assert.IsType<PostGameScoreReq>(Assert.Single(road.Sent));
        // The request has no content of its own, so it is written as zero bytes.
        Assert.Empty(Assert.Single(road.Bytes));
    }

    [Fact]
    public void TheMissionChoiceKeepsACustomSelectorsChoiceAndPlayNowNeedsAnIndexInTheList()
    {
        using var core = CoreHost.Create();
        var runTime = GameRunTime.Instance!;
        var product = Product();
        // The list holds a single mission, which makes 0 the only valid index for the default
        // mission option below.
        product.normal_missionList = new MissionDataConfigList
        {
            l = [new MissionDataConfig { missionData = new MissionData { missionLoadName = "m0", missionDisplayNameLocTerm = "M0" } }],
        };
        runTime.InitOnce(product);

        // The first choice is ordinary, the second comes from a custom selector and takes over,
        // and the third is ordinary again and must be ignored while the custom one stands.
        runTime.SetSceneToLoad("a", "A", null, customSelector: false);
        runTime.SetSceneToLoad("b", "B", null, customSelector: true);
        runTime.SetSceneToLoad("c", "C", null, customSelector: false);
        Assert.Equal("b", runTime.selectedMission.sceneToLoad);
        runTime.PlayNow();
        Assert.Equal("b", runTime.selectedMission.sceneToLoad);
        // A custom choice blocks ordinary ones but not another custom one, so "d" replaces "b".
        runTime.SetSceneToLoad("d", "D", null, customSelector: true);
        Assert.Equal("d", runTime.selectedMission.sceneToLoad);

        // Lifts the hold of the custom choice by hand; otherwise PlayNow would keep "d" whatever
        // the option says.
        runTime.setByCustomMissionSelector = false;
        runTime.SetGameMode(GameModeFactory.LocalOperatorArcade());
        // Index 1 is past the end of the one-item list, so PlayNow leaves the earlier selection
        // alone instead of failing.
        Preferences.SetInt(GameManager.k_DefaultMission_Option, 1);
        runTime.PlayNow();
        Assert.Equal("d", runTime.selectedMission.sceneToLoad);
        Preferences.SetInt(GameManager.k_DefaultMission_Option, 0);
        runTime.PlayNow();
        Assert.Equal(("m0", "M0"), (runTime.selectedMission.sceneToLoad, runTime.selectedMission.missionDisplayTermName));
    }

    [Fact]
    public void StandingSpotsWrapAroundAndWithoutThemTheSpawnRootIsNoneInsteadOfAFault()
    {
        using var core = CoreHost.Create();
        using var log = Log.Capture();
        var runTime = GameRunTime.Instance!;
        // Before any spots are set, the root is null with a log line, and the pose still comes
        // back usable, at the origin.
        Assert.Null(runTime.GetPlayerSpawnRoot(3));
        Assert.Contains("GetPlayerSpawnRoot(3): the scene has no standing spots.", log.Messages);
        runTime.GetWorldSpawnPose(3, out var origin, out _);
        Assert.Equal(Vector3.Zero, origin);

        var spots = new GameRunTime.StandingSpots();
        // Puts spot 0 at (0, 0, 1) and spot 1 at (2, 0, 1). Neither is at the origin, so a wrapped
        // index can be told from the fallback pose.
        for (var i = 0; i < 2; i++)
        {
            var spot = new SceneObject("Spot " + i);
            spot.Transform.Position = new Vector3(i * 2, 0, 1);
            spots.spots.Add(new GameRunTime.StandingSpot { indivisualPlayerAnchorSlot = spot.Transform });
        }

        runTime.SetSpawnSpot(spots);
        Assert.Same(spots.spots[1].indivisualPlayerAnchorSlot, runTime.GetPlayerSpawnRoot(3));
        // Index 3 wraps to 3 mod 2 = 1. In C# -1 % 2 is -1, so a plain remainder would not do for
        // negative indices; -1 must give spot 1 as well.
        Assert.Same(spots.spots[1].indivisualPlayerAnchorSlot, runTime.GetPlayerSpawnRoot(-1));
        runTime.GetWorldSpawnPose(2, out var wrapped, out _);
        Assert.Equal(new Vector3(0, 0, 1), wrapped);
        // The two methods treat negative indices differently: the root wraps -1 to the last spot,
        // while the pose answers with the origin.
        runTime.GetWorldSpawnPose(-1, out var negative, out _);
        Assert.Equal(Vector3.Zero, negative);
    }

    [Fact]
    public void TheGameProgressStaysAtOneOnceTheMainSequencePassesTheDuration()
    {
        using var core = CoreHost.Create();
        var runTime = GameRunTime.Instance!;
        // Without a main sequence, progress is zero.
        Assert.Equal(0f, runTime.GetGameProgress());
        var sequence = new Sequence { Time = 30 };
        runTime.MainTimelinePlayable = sequence;
        runTime.GameDuration = 120f;
        // 30 s of 120 s is 0.25, with 120 - 30 = 90 s left. At 200 s the quotient would be 1.67,
        // which is held at 1.
        Assert.Equal(0.25f, runTime.GetGameProgress());
        Assert.Equal(90.0, runTime.GetSecondsTillGameEnd());
        sequence.Time = 200;
        Assert.Equal(1f, runTime.GetGameProgress());
    }

    [Fact]
    public void PlayerCountsSkipAnEmptyShellEntryWithItsLogLine()
    {
        using var core = CoreHost.Create();
        using var log = Log.Capture();
        var registry = new FakeRegistry();
        GameRunTime.Registry = registry;
        var runTime = GameRunTime.Instance!;
        // With no shells registered, attachment counts as complete and the ratio is 1, so callers
        // must not read either value as proof that players exist.
        Assert.True(runTime.AllAvatarAttached());
        Assert.Equal(1f, runTime.GetMaxEnemyPlayerDeadRatio());

        // Builds one entry of each kind: 1 alive, 2 dead, 3 without an avatar and 4 with no shell
        // at all. Only the first counts as alive, and the null entry is logged and skipped.
        registry.AddShell(1);
        ((FakeAvatar)registry.AddShell(2).PlayerControlledProp!).Died = true;
        registry.AddShell(3, withAvatar: false);
        registry.Shells[4] = null;
        Assert.Equal(1, runTime.AlivePlayerCount());
        Assert.Contains("this shouldn't happen 4 is null player?", log.Messages);
        Assert.False(runTime.AllAvatarAttached());
        Assert.Equal(0.25f, runTime.GetMaxEnemyPlayerDeadRatio());
    }

    [Fact]
    public void ItemPropsFromTheServerJoinAndLeaveTheOwnersEquipmentAndAMagazineIsReportedNotAttached()
    {
        using var core = CoreHost.Create();
        using var log = Log.Capture();
        var registry = new FakeRegistry();
        GameRunTime.Registry = registry;
        Facade.myShell = 1111;
        var local = registry.AddShell(1111);
        var avatar = (FakeAvatar)local.PlayerControlledProp!;

        // The run time listens from its first frame.
        Assert.NotNull(GameRunTime.Instance);
        core.Step();

        // Two items arrive in one notice, but only the weapon joins the equipment; the ET_AVATAR
        // item leaves no trace in the journal. The repeated notice for prop 50 must not add it a
        // second time.
        registry.RaiseAddProp(Notice(Item(50, 1111, EquipmentType.ET_WEAPON, slot: 1), Item(51, 1111, EquipmentType.ET_AVATAR, slot: 4)));
        registry.RaiseAddProp(Notice(Item(50, 1111, EquipmentType.ET_WEAPON, slot: 1)));
        Assert.Equal(["AddItem 1 0 50"], avatar.Journal);

        // The magazine exists in the registry, but the weapon in its slot, prop 50, is known only
        // to the equipment. The attach therefore finds no weapon and is reported in the log.
        registry.Props[60] = new FakeProp(60, (byte)PROP_TYPE.PROP_ITEM, "Mag 60");
        registry.RaiseAddProp(Notice(Item(60, 1111, EquipmentType.ET_WEAPON_ATTACHMENT, slot: 1)));
        Assert.Contains("weapon not found 50 when trying to attach Mag 60 for entity 1111, local is 1111", log.Messages);
        Assert.Single(log.Messages, m => m == "Mag [Mag 60] exited without attach to anything");

        // Prop 50 enters the registry only now, because the failed attach above depended on its
        // absence.
        registry.Props[50] = new FakeProp(50, (byte)PROP_TYPE.PROP_ITEM, "Rifle");
        registry.RaiseRemoveProp(new RemovePropNotice { propID = 50 });
        Assert.Equal("RemoveItem 50", avatar.Journal[^1]);
        Assert.Empty(avatar.Equipment);
    }

    [Fact]
    public void TheNetClientIsMadeOnceWithTheDeviceMapInItsOrder()
    {
        using var core = CoreHost.Create();
        var runTime = GameRunTime.Instance!;
        // With no factory set, the call does nothing and leaves the state null, and it does not
        // prevent a later call from succeeding.
        runTime.InitNetClient();
        Assert.Null(runTime.clientNetState);

        var net = new FakeNetState();
        var factory = new FakeNetClientFactory(net);
        GameRunTime.NetClientFactory = factory;
        GameRunTime.DeviceInfo = new UnknownDevice();
        runTime.SetGameMode(GameModeFactory.LocalOperatorArcade());
        runTime.InitNetClient();
        // Repeated on purpose: a client state is already in place, and the same one must still be
        // there afterwards.
        runTime.InitNetClient();
        Assert.Same(net, runTime.clientNetState);
        var (deviceId, playerControlsMenu, map) = factory.Created!.Value;
        Assert.Equal("0123456789abcdef0123456789abcdef", deviceId);
        Assert.False(playerControlsMenu);
        // Compares the keys as a sequence, so adding, dropping or reordering an entry of the
        // device map fails here.
        Assert.Equal(
            ["_bl", "_bs", "_dM", "_dN", "_dT", "_gdN", "_gDT", "_gGV", "_gDVer", "_dMs", "_OS", "_OSF", "_PC", "_PF", "_pT", "_sMS", "_vrh", "_bt", "_ver", "_lan"],
            map.Keys);
        Assert.Equal((".5", "unkn", "8", "English"), (map["_bl"], map["_bt"], map["_PC"], map["_lan"]));
    }

    [Fact]
    public void TheLocalPlayerIsPutOnTheGroundBelowSpotZeroAndOverAHoleKeepsItsFeetHeight()
    {
        using var core = CoreHost.Create();
        using var log = Log.Capture();
        var registry = new FakeRegistry();
        GameRunTime.Registry = registry;
        Facade.myShell = 1111;
        var avatar = (FakeAvatar)registry.AddShell(1111).PlayerControlledProp!;
        var runTime = GameRunTime.Instance!;
        var ground = Setting("arena");
        // A layer mask, not a layer number: 1 << 0 is 1, the bit for layer 0.
        ground.groundLayer = 1 << 0;
        runTime.InitOnce(Product(("arena", ground)));
        runTime.SetActiveScene("arena");
        var spots = new GameRunTime.StandingSpots();
        var spot = new SceneObject("Spot 0");
        // The spot hangs 1.5 above the floor, so standing on the ground and standing at the spot's
        // own height give different results.
        spot.Transform.Position = new Vector3(2f, 1.5f, 3f);
        spots.spots.Add(new GameRunTime.StandingSpot { indivisualPlayerAnchorSlot = spot.Transform });
        runTime.SetSpawnSpot(spots);

        var floor = new SceneObject("Floor");
        // A box one unit high centred at -0.5 has its top at y = 0, which is where the first move
        // must put the player.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        // A frame passes after the collider is added, and another after the floor is destroyed, so
        // that each ground check runs on the changed scene.
        core.Step();
        avatar.PendingNewSpawnTeleport = true;
        runTime.UpdateLocalPlayerPosition();
        Assert.Equal("Move <2, 0, 3> teleport=True", avatar.Journal[^1]);
        // The update uses up the pending flag; the second call below teleports although the flag
        // is no longer set.
        Assert.False(avatar.PendingNewSpawnTeleport);

        EngineObject.Destroy(floor);
        core.Step();
        avatar.WorldPos = new Vector3(2f, 0f, 3f);
        runTime.UpdateLocalPlayerPosition();
        // The journal's vector reads as a displacement: with no ground found, the target is the
        // spot itself, and (2, 1.5, 3) minus the avatar's (2, 0, 3) is (0, 1.5, 0).
        Assert.Equal("Move <0, 1.5, 0> teleport=True", avatar.Journal[^1]);
        Assert.Contains("NoGroundDetected", log.Messages);
    }

    private static AddPropNotice Notice(params PropSync[] syncs)
    {
        var notice = new AddPropNotice();
        foreach (var sync in syncs)
        {
            notice.syncs.Add(sync);
        }

        return notice;
    }

    /// <summary>
    /// Builds an item as the server announces it. The owner goes into parent_eId, which is matched
    /// with a shell's id, and spawnParam holds the same three bytes, type, slot and a closing 0,
    /// that the initial item request carries.
    /// </summary>
    private static PropSync Item(uint propId, ulong owner, EquipmentType type, byte slot)
    {
        var sync = new PropSync();
        sync.info.propId = propId;
        sync.info.parent_eId = owner;
        sync.info.propType = (sbyte)PROP_TYPE.PROP_ITEM;
        sync.info.spawnParamType = (byte)PROP_SPAWN_PARAM_TYPE.PROP_SPT_EQUIPMENT;
        sync.info.spawnParam.AddRange([(byte)type, slot, 0]);
        return sync;
    }

    /// <summary>
    /// A clock set by hand: tests assign Time directly, so progress can be checked without running
    /// frames, and Stop has no effect.
    /// </summary>
    private sealed class Sequence : IMainSequence
    {
        public double Time { get; set; }

        public void Stop()
        {
        }
    }
}
