/*
 * Tests how `AssetReferences` tables load their configs and answer lookups by resource id, through
 * `AssetTheme` and on tables directly. Content is declared in memory: a theme's `AssetToLoad`
 * names table templates, a table lists configs, and each config names the template it loads.
 * `LoadTheme` starts the work and `host.Step` lets it go on, while holds on single templates
 * decide when a load finishes or fails. Tables are registered in the static `globalAssetRefs`, so
 * both classes share the `CoreStatics` collection and do not run in parallel.
 */
using Engine.Assets;
using Engine.Logging;
using Quillfrost.Core;
using static Quillfrost.Tests.Core.PipelineHost;

namespace Quillfrost.Tests.Core;

[Collection(CoreStatics.Name)]
public class AssetReferencesTests
{
    // Table A: two configs with id 7 (templates t1, t2) and one with id 8 on t2. Table B: another id-7 config.
    private static readonly (string, ContentKind, string)[] Content =
    [
        Plain("t1", "One"),
        Plain("t2", "Two"),
        Plain("t3", "Three"),
        Settings("rid_500", """{ "$type": "AssetReferenceResID", "ResIDKey": 500 }"""),
        Settings("cfg_a1", """{ "$type": "AssetReferenceResConfig", "templateAsset": "t1", "ResIDKey": 7, "poolAmount": 0 }"""),
        Settings("cfg_a2", """{ "$type": "AssetReferenceResConfig", "templateAsset": "t2", "ResIDKey": 7, "poolAmount": 0 }"""),
        Settings("cfg_a3", """{ "$type": "AssetReferenceResConfig", "templateAsset": "t2", "ResIDKey": 8, "poolAmount": 0 }"""),
        Settings("cfg_b1", """{ "$type": "AssetReferenceResConfig", "templateAsset": "t3", "ResIDKey": 7, "resourceIdAsset": null, "poolAmount": 0 }"""),
        Settings("cfg_b2", """{ "$type": "AssetReferenceResConfig", "templateAsset": "t3", "ResIDKey": 9, "resourceIdAsset": "rid_500", "poolAmount": 0 }"""),
        Settings("cfg_neg", """{ "$type": "AssetReferenceResConfig", "templateAsset": "t1", "ResIDKey": -1, "poolAmount": 0 }"""),
        Settings("cfg_missing", """{ "$type": "AssetReferenceResConfig", "templateAsset": "no_such_template", "ResIDKey": 3, "poolAmount": 0 }"""),
        Template("table_a", """{ "name": "A", "components": [ { "$type": "AssetReferences", "AssetRefConfigGroupList": [ { "name": "g", "assetList": ["cfg_a1", "cfg_a2", "cfg_a3"] } ] } ] }"""),
        Template("table_b", """{ "name": "B", "components": [ { "$type": "AssetReferences", "AssetRefConfigGroupList": [ { "name": "g", "assetList": ["cfg_b1"] }, { "name": "h", "assetList": ["cfg_b2", "cfg_neg"] } ] } ] }"""),
        Template("table_missing", """{ "name": "M", "components": [ { "$type": "AssetReferences", "AssetRefConfigGroupList": [ { "name": "g", "assetList": ["cfg_missing"] } ] } ] }"""),
        Template("table_none", """{ "name": "N", "components": [ { "$type": "AssetReferences" } ] }"""),
        Settings("set_a", """{ "$type": "AssetToLoad", "assets": ["table_a"] }"""),
        Settings("set_b", """{ "$type": "AssetToLoad", "assets": ["table_b"] }"""),
        Settings("set_missing", """{ "$type": "AssetToLoad", "assets": ["table_missing"] }"""),
        Settings("set_none", """{ "$type": "AssetToLoad", "assets": ["table_none"] }"""),
    ];

    [Fact]
    public void ATableWithoutGroupsHasNoConfigsFullProgressAndIsNotLoading()
    {
        using var host = Create(Content);
        var theme = AssetTheme.Instance!;
        var context = new AssetTheme.ThemeByScene { assetToLoad = host.Load<AssetToLoad>("set_none") };
        theme.LoadTheme(context, AssetTheme.OnLoadQFTCoreManager);
        host.Step();

        var table = Assert.Single(AssetTheme.globalAssetRefs);
        Assert.Equal(0, table.AssetCount());
        // No configs means 0 of 0, which has to read as finished; otherwise a theme with an empty
        // table would never become ready.
        Assert.Equal(1f, table.LoadProgress());
        Assert.False(table.IsLoading());
        Assert.True(theme.IsReady(context));
    }

    [Fact]
    public void SameIdsConflictWithinAndAcrossTablesAndLookupsAnswerFromTheFirstRegisteredTable()
    {
        using var host = Create(Content);
        using var log = Log.Capture();
        var theme = AssetTheme.Instance!;
        var a = new AssetTheme.ThemeByScene { assetToLoad = host.Load<AssetToLoad>("set_a") };
        var b = new AssetTheme.ThemeByScene { assetToLoad = host.Load<AssetToLoad>("set_b") };
        // The holds are placed before the theme loads, so the test chooses the order in which the
        // templates complete. That order decides which config gets id 7.
        var t1 = host.Hold("t1");
        var t2 = host.Hold("t2");

        theme.LoadTheme(a, AssetTheme.OnLoadQFTCoreManager);
        host.Step();
        var tableA = Assert.Single(AssetTheme.globalAssetRefs);
        Assert.Equal(3, tableA.AssetCount());
        // All three configs wait for a held template, so none has been counted yet.
        Assert.Equal(0f, tableA.LoadProgress());

        t1.Release();
        host.Step();
        // Only cfg_a1 uses t1, so it takes id 7 without a rival.
        Assert.Equal("cfg_a1", tableA.PropLookUpByResID(7)!.Key);
        Assert.DoesNotContain(log.Messages, m => m.StartsWith("Resource id conflict", StringComparison.Ordinal));

        // t2 completes twice (cfg_a2 and cfg_a3 both started it): cfg_a2 conflicts with cfg_a1 and maps nothing;
        // cfg_a3 of the same template takes its free id.
        t2.Release();
        host.Step();
        Assert.Contains("Resource id conflict cfg_a2, cfg_a1 same id", log.Messages);
        Assert.Equal("cfg_a1", tableA.PropLookUpByResID(7)!.Key);
        Assert.Equal("cfg_a3", tableA.PropLookUpByResID(8)!.Key);
        // A config that lost its id still counts as loaded, giving 3 of 3. Without that the
        // conflict would keep the theme from becoming ready.
        Assert.Equal(1f, tableA.LoadProgress());
        Assert.True(theme.IsReady(a));

        // A later table with id 7 reports the conflict but keeps its own entry; lookups answer from table A.
        theme.LoadTheme(b, AssetTheme.OnLoadQFTCoreManager);
        host.Step(2);
        var tableB = AssetTheme.globalAssetRefs[1];
        Assert.Contains("Resource id conflict cfg_b1, cfg_a1 same id", log.Messages);
        Assert.Equal("cfg_b1", tableB.PropLookUpByResID(7)!.Key);
        // The static lookup goes through the tables in order of registration, so table A answers
        // before table B is asked.
        Assert.Equal("cfg_a1", AssetTheme.PropLookUpByResID(7u)!.Key);

        // A resource-id asset wins over the config's own key; a negative key maps by its 32-bit pattern.
        Assert.Equal("cfg_b2", AssetTheme.PropLookUpByResID(500u)!.Key);
        // The own key 9 of cfg_b2 is not mapped as well; the config is found under 500 only.
        Assert.Null(tableB.PropLookUpByResID(9));
        Assert.Equal("cfg_neg", AssetTheme.PropLookUpByResID(-1)!.Key);
        Assert.Equal("cfg_neg", AssetTheme.PropLookUpByResID(uint.MaxValue)!.Key);
        Assert.True(AssetTheme.CheckResIDReady(-1));

        // cfg_neg's template was loaded by table A: it counts at once, so table B finishes and its theme is ready.
        Assert.Equal(3, tableB.AssetLoadedCount);
        Assert.True(theme.IsReady(b));

        // Loading a theme again reuses the registered tables and counts nothing twice.
        theme.LoadTheme(a, AssetTheme.OnLoadQFTCoreManager);
        theme.LoadTheme(b, AssetTheme.OnLoadQFTCoreManager);
        host.Step();
        Assert.Equal(2, AssetTheme.globalAssetRefs.Count);
        Assert.Equal(3, tableB.AssetLoadedCount);
        Assert.False(tableA.IsLoading());

        // The count is taken just before two misses. The lookup of 999 logs a warning and the
        // readiness check of 998 does not, so exactly one is added.
        var warnings = log.Entries.Count(e => e.Level == LogLevel.Warning);
        Assert.Null(AssetTheme.PropLookUpByResID(999u));
        Assert.False(AssetTheme.CheckResIDReady(998));
        Assert.Equal(warnings + 1, log.Entries.Count(e => e.Level == LogLevel.Warning));
        Assert.Contains("PropLookUpByResID 999 not found", log.Messages);
    }

    [Fact]
    public void AConfigWhoseTemplateCannotLoadCountsAsDoneWithAFailureSoItsThemeBecomesReady()
    {
        using var host = Create(Content);
        // Opened before the load starts, so that the failure text shown to the player is
        // collected.
        using var messages = new SystemMessages();
        using var log = Log.Capture();
        var theme = AssetTheme.Instance!;
        var context = new AssetTheme.ThemeByScene { assetToLoad = host.Load<AssetToLoad>("set_missing") };
        theme.LoadTheme(context, AssetTheme.OnLoadQFTCoreManager);
        host.Step(2);

        var table = Assert.Single(AssetTheme.globalAssetRefs);
        // The failed config is counted like a loaded one, which is what ends the loading state and
        // lets the theme become ready.
        Assert.Equal(1, table.AssetLoadedCount);
        Assert.False(table.IsLoading());
        Assert.True(theme.IsReady(context));
        Assert.Equal([AssetTheme.LoadFailureText], messages.Texts);
        Assert.Contains(log.Messages, m => m.StartsWith("fail loading obj no_such_template", StringComparison.Ordinal));
        // Being counted does not map the id: key 3 finds nothing.
        Assert.Null(AssetTheme.PropLookUpByResID(3));
    }

    [Fact]
    public void AConfigLoadThatFailsLaterStillCountsAndIsShown()
    {
        using var host = Create(Content);
        using var messages = new SystemMessages();
        var theme = AssetTheme.Instance!;
        var context = new AssetTheme.ThemeByScene { assetToLoad = host.Load<AssetToLoad>("set_b") };
        // Both cfg_b1 and cfg_b2 need t3, while cfg_neg uses t1, which is not held. The table
        // therefore stays in its loading state until the hold ends.
        var hold = host.Hold("t3");
        theme.LoadTheme(context, AssetTheme.OnLoadQFTCoreManager);
        host.Step();
        var table = Assert.Single(AssetTheme.globalAssetRefs);
        Assert.True(table.IsLoading());

        hold.Fail("broken file");
        host.Step(2);
        // One config that loaded and two that failed make 3 of 3.
        Assert.Equal(3, table.AssetLoadedCount);
        Assert.Equal(1f, table.LoadProgress());
        Assert.Contains(AssetTheme.LoadFailureText, messages.Texts);
    }
}

/// <summary>
/// Guards the upper end of two progress values: a table's, which must count each config once, and
/// that of the pool prewarmer, which is capped.
/// </summary>
[Collection(CoreStatics.Name)]
public class ProgressCapTests
{
    [Fact]
    public void LoadingATableAgainWhileItsConfigsAreInFlightCountsEachOnceSoItFinishesAtOne()
    {
        using var host = Create(
            Plain("t1", "One"),
            Settings("cfg", """{ "$type": "AssetReferenceResConfig", "templateAsset": "t1", "ResIDKey": 4, "poolAmount": 0 }"""),
            Template("table", """{ "name": "T", "components": [ { "$type": "AssetReferences", "AssetRefConfigGroupList": [ { "name": "g", "assetList": ["cfg"] } ] } ] }"""));
        var template = host.Load<Template>("table");
        // The table is used directly here, without a theme, so the test can call `LoadAsset`
        // itself.
        var table = template.Instantiate().GetComponent<AssetReferences>()!;
        var hold = host.Hold("t1");
        table.LoadAsset();
        table.LoadAsset();
        // The second call came while the config was still in flight, and the hold saw only one
        // request for t1.
        Assert.Equal(1, hold.CaughtCount);

        hold.Release();
        host.Step();
        // Counting the config once per call would give 2 of 1 and a progress above one.
        Assert.Equal(1, table.AssetLoadedCount);
        Assert.Equal(1f, table.LoadProgress());
        Assert.False(table.IsLoading());
    }

    [Fact]
    public void PoolingProgressNeverReportsMoreThanOne()
    {
        using var core = CoreHost.Create();
        // The counters are static and set by hand to a state with more loaded than added: 3 of 2
        // would be 1.5, and the result is limited to 1.
        AsyncPoolPrewarmer.totalAddedCount = 2;
        AsyncPoolPrewarmer.loadedCount = 3;
        Assert.Equal(1f, AsyncPoolPrewarmer.PoolingProgress());
    }
}
