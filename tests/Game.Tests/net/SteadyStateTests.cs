/*
 * Measures that a connected session, once warmed up, can receive and send without allocating on
 * the thread that pumps it. A worker thread pushes ready-made frames through a raw server
 * connection while the main thread pumps and counts arrivals. The same delivery loop runs first as
 * warm-up, then under the allocation check, and at the end the server's count must match the
 * number of messages sent.
 */
using Quillfrost.Net;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.TestServers;

namespace Quillfrost.Tests.Net;

[Collection(CoreStatics.Name)]
public sealed class SteadyStateTests
{
    [Fact]
    public void ReceivingAndSendingOnceWarmAllocateNothingOnTheMainThread()
    {
        using var server = new RawTestServer();
        server.Start();
        var clock = new ManualClock();
        var session = new Session("scene", clock.Read);
        var counter = new CountingReceiver();
        session.Init(server.Host, server.Port, "");
        session.packageCBList.Add(counter);
        session.Connect(false);
        Assert.True(Pump.Until(session, () => session.state == SessionStatus.SS_WORKING));
        var peer = server.WaitForConnection(TimeSpan.FromSeconds(5))!;
        server.Ignore(EntityControl.protoID);

        var frame = Frames.Encode(new EntityControl { eid = 5, agentNo = 1, collision = 0.5 });
        Assert.Equal(72, frame.Length);
        var batch = new byte[frame.Length * 1000];
        // The batch holds 1,000 copies of the 72-byte frame, 72,000 bytes, so the worker sends the
        // same array each time instead of encoding messages.
        for (int i = 0; i < 1000; i++)
        {
            frame.CopyTo(batch, i * frame.Length);
        }

        var outgoing = new EntityControl { eid = 9 };
        sent = 0;
        // This unmeasured run of ten batches takes the first-use costs, such as compiling methods
        // and growing buffers, out of the measured one.
        var warmUp = StartSender(peer, batch, 10_000);
        Assert.True(Deliver(session, counter, outgoing, 10_000));
        warmUp.Join();

        Thread? sender = null;
        // Combined with &= so that one failed delivery stays visible however often the measured
        // action runs.
        bool delivered = true;
        ThreadAllocations.AssertNone(
            () => delivered &= Deliver(session, counter, outgoing, 20_000),
            "the receive and send pumps",
            prepare: () =>
            {
                // The previous worker must be finished before a new one starts, or two threads
                // would write to the same connection at once. Creating the thread allocates, so it
                // is done here and not in the measured action.
                sender?.Join();
                sender = StartSender(peer, batch, 20_000);
            });
        sender!.Join();
        Assert.True(delivered);

        // Deliver stops once enough frames have arrived, when some outgoing messages may still be
        // on their way; pumping goes on until the server has counted them all.
        Assert.True(Pump.Until(session, () => server.Log.CountReceived(EntityControl.protoID) == sent));
        session.Close(false);
    }

    /// <summary>Sends the count of frames in batches from a worker thread.</summary>
    private static Thread StartSender(TestConnection peer, byte[] batch, int count)
    {
        var sender = new Thread(() =>
        {
            // Whole batches only, so the count has to be a multiple of 1,000: 1,500 would send
            // 2,000 frames. The loop variable hides the static field of the same name and leaves
            // it untouched.
            for (int sent = 0; sent < count; sent += 1000)
            {
                peer.SendRaw(batch);
            }
        });
        sender.Start();
        return sender;
    }

    /// <summary>Pumps until the receiver has seen the count, sending one message per pump; answers whether it did.</summary>
    private static bool Deliver(Session session, CountingReceiver counter, EntityControl outgoing, int count)
    {
        // The receiver's count is never reset, so the target is relative: after the warm-up's
        // 10,000, a run of 20,000 aims at 30,000.
        int target = counter.Count + count;
        long deadline = Environment.TickCount64 + 20_000;
        while (counter.Count < target && Environment.TickCount64 < deadline)
        {
            session.UpdateEarly();
            session.Send(outgoing, true);
            sent++;
            session.UpdateLate();
            Thread.Sleep(0);
        }

        // Equality also fails a run that received too many frames, not just one that hit the
        // 20-second deadline.
        return counter.Count == target;
    }

    /// <summary>
    /// Total of messages sent by Deliver over warm-up and measured runs. The test sets it to zero
    /// before the first run and compares it with the server's count at the end.
    /// </summary>
    private static int sent;

    private sealed class CountingReceiver : IReceivePackage
    {
        public int Count { get; private set; }

        public void OnPackage(IProtoObject message) => Count++;
    }
}
