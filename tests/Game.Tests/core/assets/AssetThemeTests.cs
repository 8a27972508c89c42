/*
 * Runs AssetTheme against a small set of in-memory assets, settings and templates and checks how a
 * theme becomes ready, reports progress, queues and fails. The tests create a pipeline host over
 * Content, take AssetTheme.Instance, hand it a ThemeByScene and advance the host frame by frame.
 * Where timing matters, a hold is placed on an asset key before the load starts, so the test
 * decides when that load progresses, finishes or fails. Readiness needs more than finished
 * handles: configs listed in a loaded table must load too, and a debug delay can add further
 * waiting.
 */
using Engine.Assets;
using Engine.Logging;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Core;
using static Quillfrost.Tests.Core.PipelineHost;

namespace Quillfrost.Tests.Core;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. That matters here
/// because AssetTheme.Instance, SceneManager and the log capture are process-wide, and a test
/// running alongside would change them midway.
/// </summary>
[Collection(CoreStatics.Name)]
public class AssetThemeTests
{
    // A table template with two configs of one template, and a template whose table sits on a child (readiness does
    // not look there, progress does), and a theme over both.
    private static readonly (string, ContentKind, string)[] Content =
    [
        Plain("crate", "Crate"),
        Settings("cfg_a", """{ "$type": "AssetReferenceResConfig", "templateAsset": "crate", "ResIDKey": 1, "poolAmount": 0 }"""),
        Settings("cfg_b", """{ "$type": "AssetReferenceResConfig", "templateAsset": "crate", "ResIDKey": 2, "poolAmount": 0 }"""),
        Template("table_a", """{ "name": "TableA", "components": [ { "$type": "AssetReferences", "AssetRefConfigGroupList": [ { "name": "g", "assetList": ["cfg_a", "cfg_b"] } ] } ] }"""),
        Template("table_nested", """{ "name": "Nested", "children": [ { "name": "Inner", "components": [ { "$type": "AssetReferences", "AssetRefConfigGroupList": [ { "name": "g", "assetList": ["cfg_a"] } ] } ] } ] }"""),
        Settings("set_both", """{ "$type": "AssetToLoad", "assets": ["table_a", "table_nested"] }"""),
        Settings("set_a", """{ "$type": "AssetToLoad", "assets": ["table_a"] }"""),
        Plain("mgr", "Manager"),
        Settings("managers_one", """{ "$type": "ManagersToLoad", "managers": ["mgr"] }"""),
        Settings("managers_twice", """{ "$type": "ManagersToLoad", "managers": ["mgr", "mgr"] }"""),
        Settings("set_mgr", """{ "$type": "AssetToLoad", "managers_2": "managers_one" }"""),
        Settings("set_mgr_twice", """{ "$type": "AssetToLoad", "managers_2": "managers_twice" }"""),
        Plain("first_table", "First"),
        Plain("second_table", "Second"),
        Settings("set_first", """{ "$type": "AssetToLoad", "assets": ["first_table"] }"""),
        Settings("set_second", """{ "$type": "AssetToLoad", "assets": ["second_table"] }"""),
        Scene("boot", """
            { "objects": [ { "name": "Themes", "components": [ { "$type": "AssetTheme", "assetBySceneTuning": [
                { "sceneName": "arena", "assetToLoad": "set_first" },
                { "sceneName": "arena", "assetToLoad": "set_second" } ] } ] } ] }
            """),
    ];

    /// <summary>
    /// Progress has two phases. Handles fill the first 0.8 with their mean, and once the theme is
    /// ready the remaining share is scaled by how complete the loaded tables are.
    /// </summary>
    [Fact]
    public void ThemeProgressIsEightTenthsOfItsHandlesWhileLoadingThenEightTenthsPlusTheRestTimesTheTablesMean()
    {
        using var host = Create(Content);
        var theme = AssetTheme.Instance!;
        var context = new AssetTheme.ThemeByScene { sceneName = "t", assetToLoad = host.Load<AssetToLoad>("set_both") };
        // Both holds must exist before LoadTheme, otherwise the loads could finish in the first
        // step and no partial progress would be seen.
        var tableHold = host.Hold("table_a");
        tableHold.Progress = 0.5f;
        var nestedHold = host.Hold("table_nested");
        nestedHold.Progress = 0.25f;

        theme.LoadTheme(context, AssetTheme.OnLoadQFTCoreManager);
        host.Step();
        Assert.False(theme.IsReady(context));
        // The two handles average (0.5 + 0.25) / 2 = 0.375, so the expected progress is 0.8 *
        // 0.375 = 0.3.
        Assert.Equal(0.8f * ((0.5f + 0.25f) / 2f), theme.AssetLoadingProgress(context));

        // The table's configs are loading: still not ready, and the done handles count in full.
        var crateHold = host.Hold("crate");
        // The crate is already held when the tables are let go, because table_a's configs both
        // need it. Without that order they could complete in the same step and the waiting state
        // would be missed.
        tableHold.Release();
        nestedHold.Release();
        host.Step();
        Assert.False(theme.IsReady(context));
        Assert.Equal(0.8f, theme.AssetLoadingProgress(context));

        // Ready: the root table is complete (1); the nested table never started its configs (0).
        crateHold.Release();
        host.Step();
        Assert.True(theme.IsReady(context));
        // The tables average (1 + 0) / 2 = 0.5, which gives about 0.8 + 0.1 = 0.9. So a ready
        // theme can report less than 1 when a table sits on a child object.
        Assert.Equal(0.8f + (0.19999999f * 0.5f), theme.AssetLoadingProgress(context));
        // In float arithmetic 1 - 0.8 is not the nearest value to 0.2. This ties the literal used
        // above to that subtraction, since the progress is compared exactly.
        Assert.Equal(0.19999999f, 1f - 0.8f);
    }

    [Fact]
    public void AThemeWithoutAssetSetIsReadyAtOnceWithProgressOneAndAnEmptyListHasSceneProgressOne()
    {
        using var host = Create(Content);
        var theme = AssetTheme.Instance!;
        // assetToLoad stays null here, so there are no handles to average and progress must come
        // out as 1 rather than a division by zero.
        var empty = new AssetTheme.ThemeByScene { sceneName = "none" };
        theme.LoadTheme(empty, AssetTheme.OnLoadQFTCoreManager);
        Assert.True(theme.IsReady(empty));
        Assert.Equal(1f, theme.AssetLoadingProgress(empty));
        Assert.Empty(empty.assetLoadingHandles);
        Assert.Equal(1f, theme.SceneAssetLoadProgress([]));
        // A scene name with no registered themes counts as ready, so a caller waiting on such a
        // scene is not blocked.
        Assert.True(theme.SceneAssetReady("unknown scene"));
        Assert.Equal(1f, theme.AllAssetLoadProgress("no game", "no scene"));
    }

    [Fact]
    public void SceneThemesLoadOneAfterAnotherAndASecondRequestQueuesBehindTheFirst()
    {
        using var host = Create(Content);
        using var log = Log.Capture();
        SceneManager.LoadScene("boot");
        var theme = AssetTheme.Instance!;
        // Both entries of the tuning list name the same scene, so they are grouped under one key,
        // and their position in that list is the loadedIndex seen in the log.
        Assert.Equal(2, theme.assetByScene["arena"].Count);
        var first = host.Hold("first_table");
        var second = host.Hold("second_table");

        // The second request arrives while the first is still waiting on the held table. It must
        // neither start first_table again nor skip ahead to second_table.
        theme.LoadSceneAsset("arena");
        theme.LoadSceneAsset("arena");
        // Ninety frames give a wrongly parallel load ample time to show up before the counts are
        // checked.
        host.Step(90);
        Assert.Equal(1, first.CaughtCount);
        Assert.Equal(0, second.CaughtCount);
        Assert.False(theme.SceneAssetReady("arena"));

        first.Release();
        Assert.True(host.StepUntil(() => second.CaughtCount == 1, 120));
        second.Release();
        Assert.True(host.StepUntil(() => theme.SceneAssetReady("arena"), 400));
        Assert.Equal(1f, theme.SceneAssetLoadProgress("arena"));
        Assert.Contains(log.Messages, m => m == "start loading loadedIndex 1 name arena");
        // Index 0 is checked once for each of the two requests: the queued one walks the list
        // again from the start, although its asset is already loaded.
        Assert.Equal(2, log.Messages.Count(m => m == "CheckingLoadingComplete loadedIndex 0 name arena"));
    }

    [Fact]
    public void AnExistingManagerIsAdoptedByALaterThemeAndASecondListingLogsDupeIgnored()
    {
        using var host = Create(Content);
        var theme = AssetTheme.Instance!;
        // The two themes list the same manager, the second one twice. The first is loaded to
        // completion before the second is requested, which is what allows adoption.
        var first = new AssetTheme.ThemeByScene { assetToLoad = host.Load<AssetToLoad>("set_mgr") };
        var later = new AssetTheme.ThemeByScene { assetToLoad = host.Load<AssetToLoad>("set_mgr_twice") };

        theme.LoadTheme(first, AssetTheme.OnLoadQFTCoreManager);
        host.Step();
        Assert.True(theme.IsReady(first));
        // The handle list holds mixed handle types, so the manager's handle is cast to reach the
        // instance. That instance must live in the persistent scene to outlast scene changes.
        var instance = ((AssetHandle<SceneObject>)first.assetLoadingHandles[0]).Result!;
        Assert.True(instance.Scene.IsPersistent);

        using var log = Log.Capture();
        theme.LoadTheme(later, AssetTheme.OnLoadQFTCoreManager);
        host.Step();
        Assert.True(theme.IsReady(later));
        // The duplicate listing adds no second handle, and the remaining one is the very object
        // the first theme holds, not a new handle to the same asset.
        Assert.Same(first.assetLoadingHandles[0], Assert.Single(later.assetLoadingHandles));
        Assert.True(log.Contains(LogLevel.Warning, "dupe ignored mgr"));
        var managers = new List<SceneObject>();
        // Counts instances by the name the mgr template gives its object, which would expose an
        // extra copy that the handle comparison cannot see.
        foreach (var root in SceneManager.PersistentScene.RootObjects)
        {
            if (root.Name == "Manager")
            {
                managers.Add(root);
            }
        }

        Assert.Single(managers);
    }

    [Fact]
    public void AManagerRequestedAgainWhileInFlightGetsASecondInstanceAndTheRecordKeepsTheNewerHandle()
    {
        using var host = Create(Content);
        var theme = AssetTheme.Instance!;
        var a = new AssetTheme.ThemeByScene { assetToLoad = host.Load<AssetToLoad>("set_mgr") };
        var b = new AssetTheme.ThemeByScene { assetToLoad = host.Load<AssetToLoad>("set_mgr") };
        // No frame runs between the two calls, so the first manager is still loading when the
        // second theme asks for it and there is no finished instance to adopt.
        theme.LoadTheme(a, AssetTheme.OnLoadQFTCoreManager);
        theme.LoadTheme(b, AssetTheme.OnLoadQFTCoreManager);
        // The lookup is keyed by the reference's hash, so both requests share one record and the
        // later one replaces the handle in it.
        var record = theme.localLoadingContext.loadedManagerLookup[new AssetReference("mgr").KeyHash];
        Assert.Same(b.assetLoadingHandles[0], record.handle);
        Assert.NotSame(a.assetLoadingHandles[0], b.assetLoadingHandles[0]);
    }

    [Fact]
    public void AFailedLoadIsLoggedShownToTheUserAndLeavesTheThemeNotReady()
    {
        using var host = Create(Content);
        using var messages = new SystemMessages();
        using var log = Log.Capture();
        var theme = AssetTheme.Instance!;
        var context = new AssetTheme.ThemeByScene { assetToLoad = host.Load<AssetToLoad>("set_a") };
        var hold = host.Hold("table_a");
        theme.LoadTheme(context, AssetTheme.OnLoadQFTCoreManager);
        hold.Fail("disk gone");
        host.Step(2);

        // The user sees one general text, while the details go to the log.
        Assert.Equal([AssetTheme.LoadFailureText], messages.Texts);
        // The middle of the message describes the object that failed, so just the fixed start and
        // the status at the end are compared.
        Assert.Contains(log.Messages, m => m.StartsWith("fail loading obj ", StringComparison.Ordinal) && m.EndsWith(" obj.Status: Failed", StringComparison.Ordinal));
        Assert.False(theme.IsReady(context));
    }

    [Fact]
    public void TheTestDelayHoldsAFinishedThemeForAboutItsSecondsOfPolledTime()
    {
        using var host = Create(Content);
        var theme = AssetTheme.Instance!;
        var context = new AssetTheme.ThemeByScene { assetToLoad = host.Load<AssetToLoad>("set_a"), debugDelaySecond = 2f };
        theme.LoadTheme(context, AssetTheme.OnLoadQFTCoreManager);
        // These frames let the table finish loading before polling begins, so the loop below
        // measures the delay and not the load.
        host.Step(2);
        var polls = 0;
        while (!theme.IsReady(context))
        {
            polls++;
            host.Step();
        }

        // Two seconds at 60 frames a second is 120 polls. The range leaves room for rounding in
        // the summed frame times and for the frame in which the delay starts.
        Assert.InRange(polls, 119, 122);
    }
}
