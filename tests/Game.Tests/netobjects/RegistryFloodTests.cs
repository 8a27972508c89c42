using System.Globalization;
using Engine.Logging;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.TestServers;
using Xunit.Abstractions;

namespace Quillfrost.Tests.NetObjects;

/// <summary>
/// Damaged frames of every scene message number taken in by a client with the real registry attached to a scene
/// server: each is decoded into its pooled message and handed to the registry's handlers, which must bound what they
/// keep. The suite sends 100,000 frames; QUILLFROST_FLOOD_FRAMES=1000000 sends the long form.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class RegistryFloodTests(ITestOutputHelper output)
{
    /// <summary>Numbers whose handlers end the attach or the scene by design, and the lobby's, which the scene connection drops.</summary>
    private static readonly ushort[] Closing = [AttachSceneResp.protoID];

    [Fact]
    public void MutatedFramesThroughTheRegistryLeaveTheHeapWithin128MegabytesOfItsStart()
    {
        int frames = int.TryParse(Environment.GetEnvironmentVariable("QUILLFROST_FLOOD_FRAMES"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 100_000;
        using var road = SceneRoad.Attached();
        var peer = road.Scene.Attached[0];
        road.Scene.Ignore(ClientPingTestReq.protoID);
        var level = Log.Console.MinimumLevel;
        Log.Console.MinimumLevel = (LogLevel)(LogLevel.Exception + 1);
        try
        {
            bool sentinel = false;
            int delivered = 0;
            var session = road.Proxy.serverProxy.SceneSession!;
            session.packageCBList.Add(new Watch(m =>
            {
                delivered++;
                sentinel |= m is SceneClientGameTargetTime { targetTime: 2468f };
            }));
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long before = GC.GetTotalMemory(forceFullCollection: true);
            var mutator = new FrameMutator(seed: 77, Closing);
            var sender = Task.Run(() =>
            {
                var batch = new List<byte>(64 * 1024);
                for (int i = 0; i < frames; i++)
                {
                    batch.AddRange(mutator.Next());
                    if (batch.Count >= 60 * 1024 || i == frames - 1)
                    {
                        peer.SendRaw(batch.ToArray());
                        batch.Clear();
                    }
                }

                peer.SendRaw(Frames.Encode(new SceneClientGameTargetTime(2468f, -7)));
            });

            Assert.True(road.PumpUntil(() => sentinel, seconds: 900), $"the frame after the damaged ones never arrived; sender {sender.Status}");
            Assert.True(sender.IsCompletedSuccessfully, sender.Exception?.ToString());
            long after = GC.GetTotalMemory(forceFullCollection: true);
            Assert.Same(session, road.Proxy.serverProxy.SceneSession);
            Assert.InRange(delivered, frames / 10, frames + 1);
            output.WriteLine($"{frames} damaged frames through the registry, {delivered} delivered, {session.DecodeFailures} failed: heap {before / 1048576} MiB before, {after / 1048576} MiB after ({(after - before) / 1048576} MiB more)");
            Assert.True(after - before < 128L * 1024 * 1024, $"the managed heap grew by {(after - before) / 1048576} MiB");
        }
        finally
        {
            Log.Console.MinimumLevel = level;
        }
    }

    private sealed class Watch(Action<IProtoObject> look) : Quillfrost.Net.IReceivePackage
    {
        public void OnPackage(IProtoObject message) => look(message);
    }
}
