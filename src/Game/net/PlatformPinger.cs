using System.Net.NetworkInformation;
using Engine.Logging;

namespace Quillfrost.Net;

/// <summary>
/// The platform's ICMP ping. Where the platform refuses ICMP (an unprivileged user often may not send it) the
/// refusal is logged once per process and every ping reports no reply, so regions read as unmeasured. The reply
/// arrives on a platform thread; the caller only polls it.
/// </summary>
public sealed class PlatformPinger : IPinger
{
    private const int TimeoutMilliseconds = 1000;
    private static int refusalLogged;

    public IPing Create(string address) => new PlatformPing(address ?? "");

    private sealed class PlatformPing : IPing
    {
        private readonly Ping ping = new();
        private volatile bool done;
        private volatile int roundTrip;

        public PlatformPing(string address) => _ = RunAsync(address);

        public bool isDone => done;

        public int time => roundTrip;

        public void Dispose() => ping.Dispose();

        private async Task RunAsync(string address)
        {
            try
            {
                var reply = await ping.SendPingAsync(address, TimeoutMilliseconds).ConfigureAwait(false);
                if (reply.Status == IPStatus.Success)
                {
                    roundTrip = (int)Math.Min(reply.RoundtripTime, int.MaxValue);
                    done = true;
                }
            }
            catch (Exception e)
            {
                LogRefusal(e);
            }
        }

        private static void LogRefusal(Exception e)
        {
            if (Interlocked.Exchange(ref refusalLogged, 1) == 0)
            {
                Log.Warning("RegionPinger: the platform refused the ping (" + e.Message + "); regions stay unmeasured.");
            }
        }
    }
}
