using Engine;
using Quillfrost.Core;
using Quillfrost.Net;
using Quillfrost.Protocol;
using Quillfrost.Tests.Net;

namespace Quillfrost.Tests.Core;

/// <summary>The host's scene request on the offline road: the booted game asks the in-process scene server for a scene.</summary>
[Collection(CoreStatics.Name)]
public sealed class HostSceneRequestTests
{
    [Fact]
    public void OfflineTheWaitingRoomIsAskedForOnceBootedAndTheGameStartsThere()
    {
        using var core = NetBootTests.Boot(SessionConnectionTests.FreePort());
        try
        {
            var request = new HostSceneRequest("a_readyRoom");
            request.Start();
            var states = new List<GameState>();
            Assert.True(NetBootTests.PumpUntil(core, NetBootTests.AtMenu));
            GameManager.Instance!.StateChanged += t => states.Add(t.Destination);
            Assert.True(NetBootTests.PumpUntil(core, () => request.Sent));
            Assert.True(NetBootTests.PumpUntil(core, () => GameManager.Instance!.gameState == GameState.Started && SceneManager.ActiveScene?.Name == "a_readyRoom"),
                string.Join(",", states) + " " + GameManager.Instance!.gameState + " " + SceneManager.ActiveScene?.Name);
        }
        finally
        {
            NetHost.ResetNetStatics();
        }
    }
}
