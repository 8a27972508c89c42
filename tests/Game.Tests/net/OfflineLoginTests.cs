using Engine.Logging;
using Engine.Runtime;
using Engine.Storage;
using Quillfrost.Core;
using Quillfrost.Net;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Net;

[Collection(CoreStatics.Name)]
public sealed class OfflineLoginTests
{
    /// <summary>Stands in for the registry's one effect the offline login waits for: the local player's shell id.</summary>
    private sealed class LocalPlayerRegistry : IOfflineSceneRegistry
    {
        public int Sections { get; private set; }

        /// <summary>Player notices to drop before one is taken, as a registry still loading would.</summary>
        public int Drop { get; set; }

        public void OnPackage(IProtoObject message)
        {
            switch (message)
            {
                // The guarded case has to come before the plain one. A dropped notice leaves
                // Facade.myShell alone, so the login goes on waiting.
                case AddEntityNotice when Drop > 0:
                    Drop--;
                    break;
                case AddEntityNotice notice:
                    for (int i = 0; i < notice.syncs.Count; i++)
                    {
                        // With no avatar info set, the right side is null and no entity matches.
                        if (notice.syncs[i].state.avatarID == Facade.avatarInfo?.avatarID)
                        {
                            // Keeps the low 32 bits of the 64-bit entity id without an overflow
                            // error; 1111 stays 1111.
                            Facade.myShell = unchecked((int)(uint)notice.syncs[i].state.eid);
                        }
                    }

                    break;
                case SceneSectionNotice:
                    Sections++;
                    break;
            }
        }

        public void ReleaseCommand(PropCommand command)
        {
        }

        public void ReleaseCommandBatch(ReplicatePropCommand batch)
        {
        }
    }

    [Fact]
    public void TheOfflineLoginStartsOfflinePlayAndIsConnectedOnceTheLocalPlayerExists()
    {
        using var host = NetHost.Create();
        var registry = new LocalPlayerRegistry();
        // Set after NetHost.Create, which clears the registry while it resets the net statics.
        ServerProxy.Registry = registry;
        var login = new PlayerPerfLoginSystem();
        Assert.True(login.IsDisconnectedFromGameServer());
        Assert.False(login.IsConnectedToGameServer());

        login.OnLoadNetworkConnection();
        Assert.NotNull(host.Proxy.dummyServer);
        // The offline server exists at once, but its replies wait for the late update of the next
        // frame, so the login is still disconnected here.
        Assert.True(login.IsDisconnectedFromGameServer());
        host.Step();

        Assert.Equal(1111, Facade.myShell);
        Assert.True(login.IsConnectedToGameServer());
        Assert.False(login.IsDisconnectedFromGameServer());
        Assert.Equal(1, registry.Sections);

        // With the local player there, a retry sends nothing more to the offline server.
        var change = host.Proxy.dummyServer!.CurrentScene;
        login.OnLoadNetworkConnectionRetry();
        host.Step();
        Assert.Equal(1, registry.Sections);
        Assert.Equal(change, host.Proxy.dummyServer.CurrentScene);
    }

    [Fact]
    public void TheOfflineLoadStepIsDoneWithTheLocalPlayerAndRetriesAfterTenSeconds()
    {
        using var host = NetHost.Create();
        var step = new SceneObject("login step").AddComponent<PlayerPerfLoginLoader>();
        Assert.Same(step.GetLoginSystem(), step.GetLoginSystem());
        Assert.IsType<PlayerPerfLoginSystem>(step.GetLoginSystem());
        Assert.Equal(10f, step.RetryDelay());

        // Loses the player notice of the first load. The section notice of that load still
        // arrives, which is why two sections are counted after the retry.
        var registry = new LocalPlayerRegistry { Drop = 1 };
        ServerProxy.Registry = registry;
        step.Load();
        host.Step();
        Assert.False(step.IsDone());

        // The local player is still missing: the retry starts offline play again, and this time it comes.
        step.RetryLoad();
        host.Step();
        Assert.True(step.IsDone());
        Assert.Equal(2, registry.Sections);
        Assert.IsAssignableFrom<PlayerPerfLoginSystem>(new CWPlayerPerfLoginSystem());
    }

    /// <summary>
    /// The score is cut towards zero (12.9 gives 12, -0.5 gives 0), capped at the largest int for
    /// 1e12, and 0 for NaN. The model is the low 32 bits of the id read as a signed number:
    /// 4294967297 is 2^32 + 1 and gives 1, while 4294967295 has all 32 bits set and gives -1.
    /// </summary>
    public static TheoryData<double, ulong, int, int> AvatarRecords => new()
    {
        { 12.9, 0, 12, 0 },
        { -0.5, 7, 0, 7 },
        { 1e12, 4294967297, int.MaxValue, 1 },
        { double.NaN, 4294967295, 0, -1 },
    };

    [Theory]
    [MemberData(nameof(AvatarRecords))]
    public void TheLobbyAvatarViewTruncatesTheScoreAndTakesTheModelsLowBits(double exp, ulong modeId, int score, int model)
    {
        var record = new AvatarBaseInfo { exp = exp, modeID = modeId };
        var items = new AvatarOwnedItemInfoArray();
        var view = new NetAvatarInfo(record, items);

        Assert.Equal((score, model), (view.Score, view.CharacterModel));
        Assert.Same(items, view.OwnedItems);
        // The view holds the record itself and works the score out on each read, so a later change
        // shows: 3.5 gives 3.
        record.exp = 3.5;
        Assert.Equal(3, view.Score);
    }

    [Fact]
    public void ThePreferencesAvatarViewReadsTheStoreOnEachCall()
    {
        using var host = CoreHost.Create();
        var view = new PlayerPrefsAvatarInfo();
        // An empty store reads as zero score, model 0 and no items. The same view object is asked
        // again after the writes, so a cached value would fail.
        Assert.Equal((0, 0, 0), (view.Score, view.CharacterModel, view.OwnedItems.Count));

        Preferences.SetInt(PlayerPrefsAvatarInfo.K_PLAYER_SCORE_KEY, 500);
        Preferences.SetInt(PlayerPrefsAvatarInfo.K_PLAYER_MODEL_ID, 3);
        Assert.Equal((500, 3), (view.Score, view.CharacterModel));
    }

    [Fact]
    public void TheDeviceIdentifierIsRandomMadeOnceAndAStoredValueThatIsNotOneIsReplaced()
    {
        using var host = CoreHost.Create();
        // Capturing starts before the first Get, so the check that the identifier is never logged
        // covers its creation too.
        using var log = Log.Capture();
        var first = DeviceIdentity.Get();
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, DeviceIdentity.Get());
        Assert.Equal(first, Preferences.GetString(DeviceIdentity.PreferenceKey));
        Assert.DoesNotContain(log.Messages, m => m.Contains(first, StringComparison.Ordinal));

        // Not 32 lower-case hex digits, so Get must make a new identifier instead of handing out
        // this text.
        Preferences.SetString(DeviceIdentity.PreferenceKey, "my-machine-name");
        var second = DeviceIdentity.Get();
        Assert.Matches("^[0-9a-f]{32}$", second);
        Assert.NotEqual(first, second);
    }

    /// <summary>
    /// Without a window the four graphics entries read "Unknown" and the graphics memory entry "0";
    /// no entry may be empty. Numbers are compared in the invariant culture, so the result does not
    /// depend on the machine's language.
    /// </summary>
    [Fact]
    public void TheDeviceMapHasItsTwentyKeysWithUnknownGraphicsWithoutAWindow()
    {
        using var host = CoreHost.Create();
        var device = new DeviceInformation();
        var map = GameRunTime.BuildDeviceInfo(device);

        Assert.Equal(["_bl", "_bs", "_dM", "_dN", "_dT", "_gdN", "_gDT", "_gGV", "_gDVer", "_dMs", "_OS", "_OSF", "_PC", "_PF", "_pT", "_sMS", "_vrh", "_bt", "_ver", "_lan"], map.Keys);
        Assert.Equal(("Unknown", "Unknown", "Unknown", "Unknown", "0"), (map["_gdN"], map["_gDT"], map["_gGV"], map["_gDVer"], map["_dMs"]));
        Assert.Equal(Environment.ProcessorCount.ToString(System.Globalization.CultureInfo.InvariantCulture), map["_PC"]);
        Assert.NotEqual("Unknown", map["_OS"]);
        Assert.True(int.Parse(map["_sMS"], System.Globalization.CultureInfo.InvariantCulture) > 0);
        Assert.All(map.Values, v => Assert.False(string.IsNullOrEmpty(v)));
        Assert.DoesNotContain(device.DeviceUniqueIdentifier, map.Values);
    }
}
