using System.Diagnostics;
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.Net;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Net;

/// <summary>A clock of real seconds since start that moves only when the test moves it.</summary>
internal sealed class ManualClock(float start = 100f)
{
    public float Now { get; set; } = start;

    public Func<float> Read => () => Now;
}

/// <summary>Pumps until a condition holds, with a real-time limit; the network needs real time to deliver.</summary>
internal static class Pump
{
    public static bool Until(Func<bool> condition, Action pump, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            pump();
            if (condition())
            {
                return true;
            }

            Thread.Sleep(1);
        }

        pump();
        return condition();
    }

    /// <summary>Pumps both sides of one session.</summary>
    public static bool Until(Session session, Func<bool> condition, double seconds = 10) =>
        Until(condition, () => { session.UpdateEarly(); session.UpdateLate(); }, seconds);

    /// <summary>Pumps for a while whatever happens (to show that something does not happen).</summary>
    public static void For(Session session, double seconds)
    {
        Until(() => false, () => { session.UpdateEarly(); session.UpdateLate(); }, seconds);
    }
}

/// <summary>
/// A receiver that keeps a copy of every message (re-decoded from its bytes, so pooling cannot change it) and the
/// object it was handed.
/// </summary>
internal sealed class Recorder : IReceivePackage
{
    private readonly List<IProtoObject> copies = [];
    private readonly List<IProtoObject> handed = [];

    public Action<IProtoObject>? OnMessage { get; set; }

    public int Count => copies.Count;

    public IReadOnlyList<IProtoObject> Messages => copies;

    public IReadOnlyList<IProtoObject> Handed => handed;

    public IReadOnlyList<ushort> Numbers => copies.Select(m => m.ProtoID).ToArray();

    public IEnumerable<T> Of<T>() => copies.OfType<T>();

    public void OnPackage(IProtoObject message)
    {
        handed.Add(message);
        copies.Add(Copy(message));
        OnMessage?.Invoke(message);
    }

    public static IProtoObject Copy(IProtoObject message)
    {
        byte[]? buffer = null;
        int n = message.__encode(ref buffer, 0);
        Reflection.TryDecodeNew(message.ProtoID, buffer, 0, n, out var copy, out _);
        return copy!;
    }
}

/// <summary>A receiver that always fails.</summary>
internal sealed class FailingReceiver : IReceivePackage
{
    public int Calls { get; private set; }

    public void OnPackage(IProtoObject message)
    {
        Calls++;
        throw new InvalidOperationException("receiver failed on " + message.ProtoID);
    }
}

/// <summary>
/// A headless client as the game starts it: the core's state reset, the facade started (which makes the server
/// proxy component) and its first frame run, and a stand-in for the registry's frame drive that pumps the proxy
/// at the end of each update and late update. Every net static is reset on dispose.
/// </summary>
internal sealed class NetHost : IDisposable
{
    private NetHost(double frameStep, bool drive)
    {
        ResetNetStatics();
        Core = CoreHost.Create(frameStep);
        Facade.Init();
        Proxy = Facade.serverProxy ?? throw new InvalidOperationException("the facade made no server proxy");
        if (drive)
        {
            var driver = new SceneObject("net drive");
            driver.DontDestroyOnLoad();
            driver.AddComponent<NetDrive>();
        }

        Core.Step();
    }

    public CoreHost Core { get; }

    public ServerProxy Proxy { get; }

    public ServerProxyClass Lobby => Proxy.serverProxy;

    public static NetHost Create(double frameStep = 1.0 / 60.0, bool drive = true) => new(frameStep, drive);

    public static void ResetNetStatics()
    {
        Session.HostResolver = Session.DefaultHostResolver;
        ServerProxy.Registry = null;
        ServerProxy.PumpsDrivenElsewhere = true;
        ServerProxy.OperatorMenu = null;
        ServerProxy.Matchmaking = null;
        RegionPinger.Pinger = new ScriptedPinger();
        NetSettings.LobbyPort = NetSettings.DefaultLobbyPort;
    }

    public int Step(int frames = 1) => Core.Step(frames);

    /// <summary>Runs frames (with a real millisecond between them) until the condition holds or the real time is up.</summary>
    public bool PumpUntil(Func<bool> condition, double seconds = 10) => Pump.Until(condition, () => Core.Step(), seconds);

    public void Dispose()
    {
        Core.Dispose();
        ResetNetStatics();
        ServerProxy.PumpsDrivenElsewhere = false;
    }

    /// <summary>Stands in for the registry, which drives the network pumps once a frame.</summary>
    private sealed class NetDrive : Component
    {
        protected override void Update() => Facade.serverProxy?.EarlyUpdateCall();

        protected override void LateUpdate() => Facade.serverProxy?.LateUpdateCall();
    }
}

/// <summary>
/// A pinger with scripted answers per address: a time in milliseconds, or none for an address that never answers.
/// Like a real ping, an answer is not there at the first look, only at the next.
/// </summary>
internal sealed class ScriptedPinger : IPinger
{
    public Dictionary<string, int?> Answers { get; } = new(StringComparer.Ordinal);

    public List<string> Pinged { get; } = [];

    public IPing Create(string address)
    {
        Pinged.Add(address);
        return new ScriptedPing(Answers.TryGetValue(address, out var ms) ? ms : null);
    }

    private sealed class ScriptedPing(int? answer) : IPing
    {
        private int looks;

        public bool isDone => ++looks > 1 && answer.HasValue;

        public int time => answer ?? 0;

        public void Dispose()
        {
        }
    }
}

/// <summary>Counts log lines containing a text, on every thread, without keeping them.</summary>
internal sealed class LogCounter : ILogSink, IDisposable
{
    private readonly string text;
    private int count;

    public LogCounter(string text)
    {
        this.text = text;
        Log.AddSink(this);
    }

    public int Count => Volatile.Read(ref count);

    public void Write(in LogEntry entry)
    {
        if (entry.Message.Contains(text, StringComparison.Ordinal))
        {
            Interlocked.Increment(ref count);
        }
    }

    public void Dispose() => Log.RemoveSink(this);
}
