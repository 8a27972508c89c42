using Engine.Assets;
using Engine.Hosting;

namespace Quillfrost.Tests;

public class ContentLintTests
{
    /// <summary>
    /// Every file under assets/ loads with the engine's and the game's content types: no unknown types or
    /// fields, no dangling object or asset references, no bad values, no broken rule of a game type.
    /// </summary>
    [Fact]
    public void EveryAssetLoadsCleanly()
    {
        using var host = new HeadlessHost();
        var types = new ContentTypes();
        types.RegisterAssembly(typeof(GameInfo).Assembly);
        var catalog = ContentCatalog.Scan(ContentCatalog.DefaultRoot);
        Assert.Contains(catalog.Entries, e => e.Key == "boot" && e.Kind == ContentKind.Scene);

        var issues = ContentLint.Check(catalog, types);
        Assert.True(issues.Count == 0, "Content faults:\n" + string.Join("\n", issues));
    }

    /// <summary>
    /// The game's rules the reader cannot see: a condition of the base type has no answer, and a guarded choice needs
    /// its condition, wherever the list is held (a settings asset, a component's resolver in a scene).
    /// </summary>
    [Fact]
    public void TheLintReportsABaseConditionAndEveryChoiceWithoutItsCondition()
    {
        var catalog = new ContentCatalog();
        catalog.AddText("cond_base", ContentKind.Settings, """{ "$type": "Condition" }""");
        catalog.AddText("cond_two", ContentKind.Settings, """{ "$type": "PlayerCountCondition", "requiredPlayerCount": 2 }""");
        catalog.AddText("cond_short", ContentKind.Settings, """{ "$type": "ShortGameCondition", "isShortGame": true }""");
        catalog.AddText("cond_either", ContentKind.Settings, """{ "$type": "OrCondition", "cons": [ "cond_two", "cond_short" ] }""");
        catalog.AddText("gun_choices", ContentKind.Settings, """{ "$type": "GunAttackSettingResolver", "choices": [ { "condition": "cond_either" }, { } ] }""");
        catalog.AddText("spawners", ContentKind.Scene, """
            { "objects": [ { "name": "Spawner", "components": [ { "$type": "NetSpawner",
                "triggerEventConditionResolver": { "choices": [ { "dataAsset": { "spawnCount": 2 } }, { "condition": "cond_two" } ] },
                "spawnSettingResolver": { "choices": [ { "condition": "cond_two" }, { } ] } } ] } ] }
            """);
        using var host = new HeadlessHost();
        var types = new ContentTypes();
        types.RegisterAssembly(typeof(GameInfo).Assembly);

        var issues = ContentLint.Check(catalog, types);

        Assert.Equal(
            [
                "cond_base : a Condition of the base type has no answer: use a concrete condition",
                "gun_choices choices[1]: A condition-guarded choice has no condition",
                "spawners objects[0].components[0].triggerEventConditionResolver.choices[0]: A condition-guarded choice has no condition",
                "spawners objects[0].components[0].spawnSettingResolver.choices[1]: A condition-guarded choice has no condition",
            ],
            issues.Select(i => $"{i.Key} {i.Path}: {i.Message}"));
        Assert.All(issues, i => Assert.Equal(ContentIssueKind.RuleBroken, i.Kind));
    }
}
