using System.Text;
using Quillfrost.Protocol;

namespace Quillfrost.EndToEnd;

/// <summary>The lobby drops a client in the middle of its login: the boot machine retries after 15 s and nothing stored is lost.</summary>
[ExpectedDuration(24)]
public sealed class LobbyFaultTests
{
    /// <summary>The preferences store's entries as text, by key.</summary>
    private static Dictionary<string, string> Preferences(IReadOnlyDictionary<string, byte[]> files)
    {
        Assert.True(files.TryGetValue("prefs.json", out var bytes), "no preferences store was written");
        using var document = System.Text.Json.JsonDocument.Parse(bytes);
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        Collect(document.RootElement, "", result);
        return result;
    }

    private static void Collect(System.Text.Json.JsonElement element, string path, Dictionary<string, string> into)
    {
        if (element.ValueKind == System.Text.Json.JsonValueKind.Object)
        {
            foreach (var property in element.EnumerateObject())
            {
                Collect(property.Value, property.Name, into);
            }
        }
        else
        {
            into[path] = element.GetRawText();
        }
    }

    [Fact]
    public void ALobbyThatDropsTheLoginIsTriedAgainAfter15SecondsWithTheStoredAccountAndNothingStoredIsLost()
    {
        using var world = new OnlineWorld();
        using var data = new ClientData();

        // First run, in arcade mode so the configuration file is written too: a guest account is made and stored.
        using (var first = world.StartClient("first run", data, "-adm"))
        {
            world.WaitUntilReadyToMatch(first);
            Assert.Equal(0, first.Stop());
            Assert.Empty(first.Faults());
        }

        var before = data.Snapshot();
        Assert.Contains("Quillfrost.cfg", before.Keys);
        Assert.Equal(1, world.Lobby.Log.CountReceived(ClientAuthReqGuest.protoID));

        // Second run: the lobby cuts the first login off without an answer.
        int dropped = 0;
        world.Lobby.LoginScript = (connection, _) =>
        {
            if (Interlocked.Increment(ref dropped) == 1)
            {
                connection.AbortiveClose();
            }

            return null;
        };
        int loginsBefore = world.Lobby.Log.CountReceived(ClientAuthReq.protoID);
        using var second = world.StartClient("second run", data, "-adm");
        Assert.True(second.WaitUntil(() => dropped >= 1, OnlineWorld.Patience), "the second run never logged in\n" + second.Tail());
        var droppedAt = world.Lobby.Now;
        world.WaitUntilReadyToMatch(second);
        var retriedAt = world.Lobby.Log.Received.Last(m => m.Number == ClientAuthReq.protoID).Time;

        // The boot machine's network step waits 15 s of real time before it connects again.
        Assert.InRange(retriedAt - droppedAt, 14.0, 45.0);
        Assert.True(world.Lobby.Log.CountReceived(ClientAuthReq.protoID) - loginsBefore >= 2);
        Assert.Equal(1, world.Lobby.Log.CountReceived(ClientAuthReqGuest.protoID));
        Assert.Equal(0, second.Stop());
        Assert.Empty(second.Faults());

        // The configuration file is as it was; every stored preference is still there.
        var after = data.Snapshot();
        Assert.Equal(Encoding.UTF8.GetString(before["Quillfrost.cfg"]), Encoding.UTF8.GetString(after["Quillfrost.cfg"]));
        var storedBefore = Preferences(before);
        var storedAfter = Preferences(after);
        Assert.Contains("DEVICE_UNIQUE_ID", storedBefore.Keys);
        foreach (var (key, value) in storedBefore)
        {
            Assert.True(storedAfter.TryGetValue(key, out var kept), key + " was lost from the preferences store");
            Assert.Equal(value, kept);
        }
    }
}
