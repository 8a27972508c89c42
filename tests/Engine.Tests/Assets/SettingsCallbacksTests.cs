/*
 * Checks when a settings asset's callbacks run during a load, with HookedTable as the probe whose
 * hooks count their calls and record what they saw. Each test registers the type, starts a load,
 * steps the host once and then reads the handle.
 */
using Engine.Assets;
using Engine.Logging;
using static Engine.Tests.Assets.ContentFixture;

namespace Engine.Tests.Assets;

public class SettingsCallbacksTests
{
    [Fact]
    public void TheAfterLoadHookSeesEveryFieldTheFileSet_OnceBeforeTheAssetIsHandedOut()
    {
        using var host = Create(Settings("table", """{ "$type": "HookedTable", "Words": ["a", "b"], "Count": 2 }"""));
        Engine.Assets.Assets.Types.Register<HookedTable>();
        var load = Engine.Assets.Assets.LoadAsync<HookedTable>("table");
        host.Step();

        var table = load.Result!;
        Assert.Equal(1, table.AfterLoadCalls);
        Assert.Equal("a,b x2", table.SeenAtLoad);
        Assert.Equal(0, table.BeforeStoreCalls);
    }

    [Fact]
    public void AHookThatThrowsIsLogged_AndTheAssetIsStillHandedOut()
    {
        using var host = Create(Settings("broken", """{ "$type": "HookedTable", "Count": -1 }"""));
        Engine.Assets.Assets.Types.Register<HookedTable>();
        // Capturing starts before the load and its step, so the hook's exception lands in this
        // log.
        using var log = Log.Capture();
        var load = Engine.Assets.Assets.LoadAsync<HookedTable>("broken");
        host.Step();

        Assert.Equal(LoadStatus.Succeeded, load.Status);
        Assert.Equal(-1, load.Result!.Count);
        Assert.True(log.Contains(LogLevel.Exception, "After loading broken"), string.Join("\n", log.Messages));
    }
}

public sealed class HookedTable : SettingsAsset, ISettingsCallbacks
{
    public string[] Words = [];
    public int Count;

    [ContentIgnore]
    public int AfterLoadCalls { get; private set; }

    [ContentIgnore]
    public int BeforeStoreCalls { get; private set; }

    [ContentIgnore]
    public string SeenAtLoad { get; private set; } = string.Empty;

    public void OnBeforeStore() => BeforeStoreCalls++;

    public void OnAfterLoad()
    {
        AfterLoadCalls++;
        // Lets a file make the hook throw: the call counter has already risen, but SeenAtLoad is
        // not written.
        if (Count < 0)
        {
            throw new InvalidOperationException("a negative count");
        }

        // Uses both fields, so a hook run before either was filled would record something other
        // than "a,b x2".
        SeenAtLoad = string.Join(",", Words) + " x" + Count;
    }
}
