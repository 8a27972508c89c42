using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Logging;
using Quillfrost.Net;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.Net;
using Quillfrost.TestServers;
using Xunit.Abstractions;

namespace Quillfrost.Tests.NetObjects;

/// <summary>
/// Another player floods the scene connection with hits (command 38) whose payloads are cut short, each batch a
/// well-formed frame, while this client's registry takes them in on the real network road. The receive step takes at
/// most its share of each frame and leaves the rest for later frames (in its buffer, then in the socket, where TCP
/// holds the sender back); the bad payloads are told as bad frames are, the first in full and then a count now and
/// then, instead of a line each. The frame times are reported. The suite sends 200,000 bad commands;
/// QUILLFROST_COMMAND_FLOOD=2000000 sends the long form.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class CommandFloodTests(ITestOutputHelper output)
{
    private const int PerBatch = 100;

    [Fact]
    public void AFloodOfBadCommandPayloadsIsTakenInAShareOfEachFrameAndToldInAFewLines()
    {
        int commands = int.TryParse(Environment.GetEnvironmentVariable("QUILLFROST_COMMAND_FLOOD"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 200_000;
        using var road = SceneRoad.Attached();
        var peer = road.AddPeer("Other");
        var prop = road.SpawnOwnProp(SceneRoad.NpcResource, PROP_TYPE.PROP_NPC, Vector3.Zero);
        var connection = road.Scene.Attached[0];
        road.Scene.Ignore(ClientPingTestReq.protoID);
        var session = road.Proxy.serverProxy.SceneSession!;
        bool sentinel = false;
        session.packageCBList.Add(new Watch(m => sentinel |= m is SceneClientGameTargetTime { targetTime: 1357f }));

        var batch = new PropOwnedCommands { propId = prop.propInfo.propId };
        for (int i = 0; i < PerBatch; i++)
        {
            var command = new PropCommand { command = (ushort)PROP_COMMAND.PROP_HIT_SIMPLE, sourceAvatarID = peer.AvatarId };
            command.meta.AddRange([1, 2, 3]);
            batch.commands.Add(command);
        }

        var message = new SyncCommands();
        message.commands.Add(batch);
        var frame = Frames.Encode(message);

        var level = Log.Console.MinimumLevel;
        Log.Console.MinimumLevel = (LogLevel)(LogLevel.Exception + 1);
        using var bad = new LogCounter("cmd - 38 error");
        var frames = new List<double>();
        int leftFrames = 0;
        try
        {
            var sender = Task.Run(() =>
            {
                var chunk = new List<byte>(64 * 1024);
                for (int i = 0; i < commands / PerBatch; i++)
                {
                    chunk.AddRange(frame);
                    if (chunk.Count >= 60 * 1024)
                    {
                        connection.SendRaw(chunk.ToArray());
                        chunk.Clear();
                    }
                }

                chunk.AddRange(Frames.Encode(new SceneClientGameTargetTime(1357f, -7)));
                connection.SendRaw(chunk.ToArray());
            });

            var watch = Stopwatch.StartNew();
            while (!sentinel && watch.Elapsed < TimeSpan.FromMinutes(10))
            {
                long start = Stopwatch.GetTimestamp();
                road.Step();
                frames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);

                // More than a batch's frame left in the receive buffer: the step kept to its share.
                leftFrames += session.ReceivedLength > frame.Length ? 1 : 0;
            }

            Assert.True(sentinel, $"the flood was not taken in; sender {sender.Status}");
            Assert.True(sender.IsCompletedSuccessfully, sender.Exception?.ToString());
        }
        finally
        {
            Log.Console.MinimumLevel = level;
        }

        var sorted = frames.Order().ToArray();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{commands} bad commands in {frames.Count} frames: mean {frames.Average():0.00} ms ({1000 / frames.Average():0} fps), p99 {sorted[sorted.Length * 99 / 100]:0.00} ms, worst {sorted[^1]:0.00} ms; {bad.Count} log lines of them; {leftFrames} receive steps left frames for the next"));
        Assert.InRange(bad.Count, 1, 10);
        Assert.True(leftFrames > 0, "no receive step kept to its share");
        Assert.Same(session, road.Proxy.serverProxy.SceneSession);
    }

    private sealed class Watch(Action<IProtoObject> look) : IReceivePackage
    {
        public void OnPackage(IProtoObject message) => look(message);
    }
}
