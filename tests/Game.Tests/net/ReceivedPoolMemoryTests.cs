using System.Globalization;
using Quillfrost.Net;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.TestServers;
using Xunit.Abstractions;

namespace Quillfrost.Tests.Net;

/// <summary>
/// A scene server that sends well-formed command batches whose one long payload sits in a new slot each time: k empty
/// commands, then one of 900 KB, for k = 0, 1, 2, … A pooled received message that kept every slot's spares with
/// their payloads' capacity would hold another 900 KB after each batch. The suite sends 300 batches (about 270 MB);
/// QUILLFROST_POOL_BATCHES=3200 sends the long form (2.9 GB).
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class ReceivedPoolMemoryTests(ITestOutputHelper output)
{
    private const int PayloadBytes = 900 * 1024;

    [Fact]
    public void BatchesWithALongPayloadInANewSlotEachTimeLeaveTheHeapWithin64MegabytesOfItsStart()
    {
        int batches = int.TryParse(Environment.GetEnvironmentVariable("QUILLFROST_POOL_BATCHES"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 300;
        using var scene = new SceneTestServer();
        scene.Start();
        using var host = NetHost.Create();
        var proxy = host.Lobby;
        proxy.InitImp();
        int batchesIn = 0;
        bool sentinel = false;
        var watch = new Watch(m =>
        {
            batchesIn += m is SyncCommands ? 1 : 0;
            sentinel |= m is SceneClientGameTargetTime { targetTime: 4321f };
        });
        proxy.ConnectedToSceneServerCB += session => session.packageCBList.Add(watch);
        proxy.JoinSceneSession(new AttachSceneReq(1, 7, "", ""), scene.Host, scene.Port);
        Assert.True(host.PumpUntil(() => proxy.SceneSession is { state: SessionStatus.SS_WORKING } && scene.Attached.Count == 1));
        var peer = scene.Attached[0];
        scene.Ignore(ClientPingTestReq.protoID);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetTotalMemory(forceFullCollection: true);
        // Raw frames: the test server keeps every message it sends through its log, which would hold the payloads too.
        var sender = Task.Run(() =>
        {
            var payload = new byte[PayloadBytes];
            for (int i = 0; i < batches; i++)
            {
                var batch = new PropOwnedCommands { propId = 999_999 };
                int k = i % 3000;
                for (int c = 0; c < k; c++)
                {
                    batch.commands.Add(new PropCommand { command = (ushort)PROP_COMMAND.PROP_HIT_SIMPLE });
                }

                var heavy = new PropCommand { command = (ushort)PROP_COMMAND.PROP_UPDATE_STATE_META };
                heavy.meta.AddRange(payload);
                batch.commands.Add(heavy);
                var message = new SyncCommands();
                message.commands.Add(batch);
                peer.SendRaw(Frames.Encode(message));
            }

            peer.Send(new SceneClientGameTargetTime(4321f, -7));
        });

        Assert.True(host.PumpUntil(() => sentinel, seconds: 600), $"the batches were not all taken in: {batchesIn} of {batches}, sender {sender.Status}");
        Assert.True(sender.IsCompletedSuccessfully, sender.Exception?.ToString());
        long after = GC.GetTotalMemory(forceFullCollection: true);
        output.WriteLine($"{batches} batches with a {PayloadBytes / 1024} KB payload in a new slot each: heap {before / 1048576} MiB before, {after / 1048576} MiB after ({(after - before) / 1048576} MiB more)");
        Assert.Equal(batches, batchesIn);
        Assert.Equal(0, proxy.SceneSession!.DecodeFailures);
        Assert.True(after - before < 64L * 1024 * 1024, $"the managed heap grew by {(after - before) / 1048576} MiB over {batches} batches");
    }

    /// <summary>Looks at each message without copying it: the batches are large.</summary>
    private sealed class Watch(Action<IProtoObject> look) : IReceivePackage
    {
        public void OnPackage(IProtoObject message) => look(message);
    }
}
