/*
 * Checks the settings assets and the run time built from them against small JSON assets held in
 * memory. Each test creates a host over the same content and loads assets by key, so a reference
 * such as a map's game setting is resolved from that content. From there the tests follow a
 * product into GameRunTime, which turns its scene map and mission list into lookups, and then the
 * game mode set on that run time, which decides the menu scene and the events fired.
 * GameRunTime.Instance and MessageBus are reached statically, so a test must create its host
 * before it uses them.
 */
using Engine.Assets;
using Engine.Logging;
using Engine.Messaging;
using Engine.Runtime;
using Quillfrost.Core;
using static Quillfrost.Tests.Core.PipelineHost;

namespace Quillfrost.Tests.Core;

[Collection(CoreStatics.Name)]
public class SettingsAssetTests
{
    /// <summary>
    /// Rows refer to one another by key: products leads to product, then to map and missions, and
    /// those to game_a, game_b and mission_one. The map gives s1 and s3 the same game, while
    /// dupe_map lists s1 twice with different games. Renaming a key means changing each row that
    /// names it.
    /// </summary>
    private static readonly (string, ContentKind, string)[] Content =
    [
        Settings("blank_product", """{ "$type": "ProductSetting" }"""),
        Settings("blank_game", """{ "$type": "GameSetting" }"""),
        Settings("mission_one", """{ "$type": "MissionData", "missionLoadName": "m1", "missionDisplayNameLocTerm": "M1" }"""),
        Settings("missions", """{ "$type": "MissionDataConfigList", "l": [ { "missionData": "mission_one" } ] }"""),
        Settings("game_a", """{ "$type": "GameSetting", "gameName": "A" }"""),
        Settings("game_b", """{ "$type": "GameSetting", "gameName": "B" }"""),
        Settings("map", """{ "$type": "GameSettingMap", "gameList": [ { "sceneLoadName": "s1", "gameSetting": "game_a" }, { "sceneLoadName": "s2", "gameSetting": "game_b" }, { "sceneLoadName": "s3", "gameSetting": "game_a" } ] }"""),
        Settings("dupe_map", """{ "$type": "GameSettingMap", "gameList": [ { "sceneLoadName": "s1", "gameSetting": "game_a" }, { "sceneLoadName": "s1", "gameSetting": "game_b" } ] }"""),
        Settings("product", """{ "$type": "ProductSetting", "gameSettingMap": "map", "normal_missionList": "missions" }"""),
        Settings("dupe_product", """{ "$type": "ProductSetting", "gameSettingMap": "dupe_map" }"""),
        Settings("products", """{ "$type": "ProductSettingMap", "ProductList": [ { "productName": "Quillfrost", "setting": "product" }, { "productName": "ArcadeMode", "setting": "blank_product" } ] }"""),
    ];

    /// <summary>
    /// The blank assets hold nothing but their type, so the values read here come from the types
    /// themselves and not from the JSON.
    /// </summary>
    [Fact]
    public void NewAssetsCarryTheirDefaults()
    {
        using var host = Create(Content);
        var product = host.Load<ProductSetting>("blank_product");
        Assert.Equal(("MainMenuScene", "TamberluneAdminMenu", "a_readyRoom"), (product.MenuSceneName, product.ArcadeMenuScene, product.ReadyRoomSceneName));
        var game = host.Load<GameSetting>("blank_game");
        Assert.Equal(10f, game.playerResurrectTimeSecond);
        Assert.True(game.CameraNeedAnchor);
        Assert.Null(game.difficultySetting);
        var config = new AssetReferenceResConfig();
        Assert.Equal((10, 1, true, false, 0), (config.poolAmount, config.batchLoadCount, config.usePool, config.onlyUsePreallocated, config.ResIDKey));
    }

    /// <summary>
    /// The null row sets no mode at all, which must give the same scene as the modes that leave the
    /// menu to the players. The expected names are the defaults of blank_product.
    /// </summary>
    [Theory]
    [InlineData(null, "MainMenuScene")]
    [InlineData(MenuMode.HomeAndArcadeMenu, "MainMenuScene")]
    [InlineData(MenuMode.ReadyToGoMenu, "MainMenuScene")]
    [InlineData(MenuMode.AdminControlledMenu, "TamberluneAdminMenu")]
    public void TheModesMenuSceneIsTheArcadeMenuOnlyWhenTheOperatorControlsTheMenu(MenuMode? mode, string expected)
    {
        using var host = Create(Content);
        var product = host.Load<ProductSetting>("blank_product");
        if (mode is { } m)
        {
            GameRunTime.Instance!.SetGameMode(new ScriptedMode { Menu = m });
        }

        Assert.Equal(expected, product.GetModeMenuSceneName());
    }

    [Fact]
    public void TheProductMapFindsByNameAndTheRunTimeBuildsItsMapsOnceFromTheFirstProduct()
    {
        using var host = Create(Content);
        using var log = Log.Capture();
        var products = host.Load<ProductSettingMap>("products");
        Assert.Equal("blank_product", products.Find(ProductSettingMap.ArcadeModeName)!.Key);
        Assert.Null(products.Find("Other"));

        var runTime = GameRunTime.Instance!;
        var product = products.Find("Quillfrost")!;
        Assert.True(runTime.InitOnce(product));
        // The second call is refused although it passes a different product, and the first one
        // stays active.
        Assert.False(runTime.InitOnce(products.Find(ProductSettingMap.ArcadeModeName)));
        Assert.Same(product, runTime.ActiveProduct);
        // Three scenes give two games, since s1 and s3 share game_a; the list keeps the order of
        // first appearance.
        Assert.Equal(["A", "B"], runTime.GetGameSettingList().Select(g => g.gameName));
        Assert.Equal("m1", Assert.Single(runTime.GetMissionList()).md!.missionLoadName);
        // The product's JSON names just a normal mission list, so the endless list is empty, not
        // null.
        Assert.Empty(runTime.GetEndlessMissionList());

        runTime.SetActiveScene("s2");
        Assert.Equal("B", runTime.GetActiveSceneGameName());
        // An unlisted scene falls back to the game of the map's first entry, A, and not to that of
        // the active scene s2, which is B.
        Assert.Equal("A", runTime.GetGameName("unlisted"));
        Assert.True(log.Contains(LogLevel.Warning, "scene unlisted not found, Default game mode used"));
    }

    [Fact]
    public void ARepeatedSceneNameStopsTheInitialisationBeforeItIsDone()
    {
        using var host = Create(Content);
        using var log = Log.Capture();
        var runTime = GameRunTime.Instance!;
        Assert.False(runTime.InitOnce(host.Load<ProductSetting>("dupe_product")));
        Assert.False(runTime.gameRunTimeInited);
        Assert.True(log.Contains(LogLevel.Error, "has two game settings"));
        // The failed attempt must not use up the single initialisation, so a valid product is
        // still accepted afterwards.
        Assert.True(runTime.InitOnce(host.Load<ProductSetting>("product")));
    }

    [Fact]
    public void TheEventInvokerFiresTheModesEventsBeforeCharactersSpawnAndAtTheMissionsEnd()
    {
        using var host = Create(Content);
        var fired = new List<string>();
        var invoker = new SceneObject("Invoker").AddComponent<GameModeEventInvoker>();
        invoker.preSceneStartEvent.ShortGameMode.AddListener(() => fired.Add("pre short"));
        invoker.preSceneStartEvent.RegularGameMode.AddListener(() => fired.Add("pre regular"));
        invoker.preSceneStartEvent.SpawnRestrictedAtBoss.AddListener(() => fired.Add("pre boss"));
        invoker.missionEndEvent.ShortGameMode.AddListener(() => fired.Add("end short"));
        invoker.missionEndEvent.RegularGameMode.AddListener(() => fired.Add("end regular"));
        invoker.missionEndEvent.AllMode.AddListener(() => fired.Add("end all"));

        // No mode is set yet, and the invoker treats that as a regular game.
        MessageBus.Send(GameModeEventInvoker.BeforeCharacterSpawnMessage);
        invoker.MissionEnd();
        GameRunTime.Instance!.SetGameMode(new ScriptedMode { ShortGameAnswer = true, SpawnRestrictedAtBoss = true });
        MessageBus.Send(GameModeEventInvoker.BeforeCharacterSpawnMessage);
        invoker.MissionEnd();
        // The first three entries come from the round without a mode, the last four from the short
        // mode with the boss restriction. The boss event adds to the short one, and the all-mode
        // event comes last at each mission end.
        Assert.Equal(["pre regular", "end regular", "end all", "pre short", "pre boss", "end short", "end all"], fired);

        EngineObject.Destroy(invoker.SceneObject);
        host.Step();
        // Once the invoker is destroyed and a frame has passed, the message must no longer reach
        // it, so the count stays at 3 + 4 = 7.
        MessageBus.Send(GameModeEventInvoker.BeforeCharacterSpawnMessage);
        Assert.Equal(7, fired.Count);
    }
}
