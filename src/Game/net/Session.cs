using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Engine.Logging;
using Engine.Timing;
using Quillfrost.Protocol;

namespace Quillfrost.Net;

/// <summary>
/// One framed TCP connection to a server: the lobby ("game") or a scene server ("scene"). It resolves the host,
/// connects with a 7 s time-out, reconnects 3 s after the last attempt, cuts received bytes into frames and hands
/// each decoded message to its receivers, and writes sent messages into a double send buffer.
/// <para>
/// Threading: every public operation, both pumps and every callback run on the main thread. The socket is
/// non-blocking: the receive pump takes what has arrived and the send pump hands over what the socket accepts, both
/// on the main thread, so steady traffic allocates nothing and needs no hand-off. Only the connect completion and
/// the name-resolution worker run elsewhere; they touch the state, the resolved address, the current socket (to
/// compare), the log and the deferred-callback list (under its own lock).
/// </para>
/// <para>
/// Lifecycle: create; set <see cref="whenConnected"/> and <see cref="whenDisconnected"/> and call <see cref="Init"/>;
/// <see cref="Connect"/>; then call <see cref="UpdateEarly"/> and <see cref="UpdateLate"/> from the frame loop. A
/// session that reached <see cref="SessionStatus.SS_CLOSED"/> is replaced by a new one, never initialised again.
/// </para>
/// </summary>
public sealed partial class Session
{
    /// <summary>Size of the receive buffer and of each send buffer.</summary>
    public const int MAX_BUFFER_SIZE = 1_048_576;

    /// <summary>Above this fill the write buffer takes important messages only.</summary>
    public const int SWITCH_BUFFER_SIZE = 204_800;

    /// <summary>A connect that has neither succeeded nor failed after this many seconds is closed and retried.</summary>
    public const float ConnectTimeoutSeconds = 7.0f;

    /// <summary>A session waiting to reconnect connects again this many seconds after its last attempt.</summary>
    public const float ReconnectDelaySeconds = 3.0f;

    internal const int SocketSendBufferSize = 16_384;
    internal const int SocketReceiveBufferSize = 212_992;
    internal const int LingerSeconds = 5;

    /// <summary>
    /// How host names are resolved; the platform's resolver unless a test replaces it. Tests map names to
    /// 127.0.0.1 so that nothing leaves the machine.
    /// </summary>
    internal static Func<string, Task<IPAddress[]>> HostResolver = DefaultHostResolver;

    private readonly string _sessionName;
    private readonly string logPrefix;
    private readonly Func<float> clock;
    private SendBuffer[] doubleSendBuffer;
    private byte[] _recvBuffer;
    private readonly Lock asyncGate = new();
    private PooledMessage[] pooledMessages;
    private readonly ProtoHeader _ph = new();
    private readonly ProtoHeader ph = new();
    private readonly RC4Encryption _rc4Send = new();
    private readonly Action closeWithoutReconnect;

    private Socket? _socket;
    private int stateValue;
    private IPAddress? _addr;
    private string host = "";
    private ushort _port;
    private float _lastConnectTime;
    private string _encrypt = "";
    private int writeBufferIndex = 1;
    private int sendBufferIndex;
    private int _recvBufferLen;
    private int pooledNumbers;
    private List<Action> _asyns = [];
    private List<Action> runningAsyns = [];
    private bool runningAsync;
    private int resolveGeneration;
    private byte sendFailedShouldClose;
    private byte recvFailedShouldClose;
    private bool _nagle;

    /// <summary>Creates a session named "game" or "scene" (the name appears only in log lines). Any thread.</summary>
    public Session(string name)
        : this(name, static () => Time.RealtimeSinceStartup)
    {
    }

    /// <summary>A session on its own clock of real seconds since start, for tests and benchmarks.</summary>
    internal Session(string name, Func<float> clock)
        : this(name, clock, null)
    {
    }

    /// <summary>
    /// A session that takes over the buffers of <paramref name="retired"/>, a closed session its owner replaces, and
    /// its table of pooled messages (each number's slot, 16 KiB, and the objects in it): an owner that opens a new
    /// session for every attempt (the lobby's, while no lobby answers) would otherwise allocate 3 MB each time. The
    /// retired session is left without buffers and cannot connect again; one that is not closed keeps its own, and
    /// this session makes new ones. Main thread.
    /// </summary>
    public Session(string name, Session? retired)
        : this(name, static () => Time.RealtimeSinceStartup, retired)
    {
    }

    internal Session(string name, Func<float> clock, Session? retired)
    {
        _sessionName = name ?? "";
        logPrefix = "Session[" + _sessionName;
        this.clock = clock;
        if (retired is { state: SessionStatus.SS_CLOSED } && retired.HasBuffers)
        {
            // Closing emptied them; the retired session gets empty ones, so nothing it still does can touch these.
            doubleSendBuffer = retired.doubleSendBuffer;
            _recvBuffer = retired._recvBuffer;
            retired.doubleSendBuffer = [new SendBuffer(0), new SendBuffer(0)];
            retired._recvBuffer = [];

            // The closed session delivers nothing any more; what its connection refused, this one's rule decides anew.
            pooledMessages = retired.pooledMessages;
            everPooled = retired.everPooled;
            pooledNumbers = retired.pooledNumbers;
            retired.pooledMessages = [];
            retired.everPooled = [];
            for (int i = 0; i < pooledMessages.Length; i++)
            {
                pooledMessages[i].Flags = 0;
            }
        }
        else
        {
            doubleSendBuffer = [new SendBuffer(MAX_BUFFER_SIZE), new SendBuffer(MAX_BUFFER_SIZE)];
            _recvBuffer = new byte[MAX_BUFFER_SIZE];
            pooledMessages = new PooledMessage[Reflection.Count];
            everPooled = new bool[Reflection.Count];
        }

        closeWithoutReconnect = () => Close(false);
    }

    /// <summary>Queued on the main thread when the connection is established; set by the owner.</summary>
    public Action? whenConnected { get; set; }

    /// <summary>Queued on the main thread when an existing socket is closed; set by the owner.</summary>
    public Action? whenDisconnected { get; set; }

    /// <summary>
    /// The receivers, in the order they see each message. Cleared by <see cref="Init"/>; the owning proxy adds itself
    /// first and the networked-object registry adds itself when the connection stands. Main thread.
    /// </summary>
    public List<IReceivePackage> packageCBList { get; } = [];

    /// <summary>The connection state; any thread may read it.</summary>
    public SessionStatus state => (SessionStatus)Volatile.Read(ref stateValue);

    /// <summary>"game" or "scene".</summary>
    public string Name => _sessionName;

    /// <summary>Whether the session has its buffers: false once a new session took them over.</summary>
    internal bool HasBuffers => _recvBuffer.Length == MAX_BUFFER_SIZE;

    /// <summary>Valid bytes in the receive buffer.</summary>
    internal int ReceivedLength => _recvBufferLen;

    /// <summary>Bytes written and not yet handed to the socket, over both send buffers.</summary>
    internal int PendingSendBytes
    {
        get
        {
            var s = doubleSendBuffer[sendBufferIndex];
            var w = doubleSendBuffer[writeBufferIndex];
            return s._endOffset - s._startOffset + w._endOffset;
        }
    }

    /// <summary>Bytes written into the current write buffer.</summary>
    internal int WriteBufferFill => doubleSendBuffer[writeBufferIndex]._endOffset;

    internal int WriteBufferIndex => writeBufferIndex;

    internal int SendBufferIndex => sendBufferIndex;

    internal byte[] WriteBufferBytes => doubleSendBuffer[writeBufferIndex]._sendBuffer;

    /// <summary>Largest byte count one send call offers the socket; tests lower it to force partial sends.</summary>
    internal int MaxSendChunk { get; set; } = int.MaxValue;

    /// <summary>How many numbers have a pooled message object.</summary>
    internal int PoolCount => pooledNumbers;

    /// <summary>
    /// Clears the receivers, then checks the arguments and takes the address: an IP literal at once
    /// (<see cref="SessionStatus.SS_INITED"/>), a host name through asynchronous resolution
    /// (<see cref="SessionStatus.SS_INITING"/>). The key is a secret and is never logged. Answers false for port 0,
    /// an empty host or a session that is not <see cref="SessionStatus.SS_UNINIT"/>. Main thread.
    /// </summary>
    public bool Init(string host, ushort port, string key)
    {
        packageCBList.Clear();
        host ??= "";
        Log.Info(logPrefix + "]::Init host=" + host + Tail(port));
        _encrypt = (key ?? "").Trim();
        host = host.Trim();
        if (port == 0 || host.Length == 0)
        {
            Log.Error(logPrefix + "]::Init error. host param illegality. host=" + host + Tail(port));
            return false;
        }

        if (state != SessionStatus.SS_UNINIT)
        {
            Log.Error(logPrefix + "]::Init error. state not uninit. host=" + host + Tail(port));
            return false;
        }

        Volatile.Write(ref _addr, null);
        SetState(SessionStatus.SS_INITING);
        _port = port;
        this.host = host;
        if (IPAddress.TryParse(host, out var literal))
        {
            SetState(SessionStatus.SS_INITED);
            Volatile.Write(ref _addr, literal);
            Log.Info(logPrefix + "]::Init parse addr success. addr=" + literal + " host=" + host + Tail(port));
        }
        else
        {
            Log.Info(logPrefix + "]::Init try resolve host. host=" + host + Tail(port));
            StartResolve(host);
        }

        return true;
    }

    /// <summary>The address as text: the resolved or parsed address, else the host as given. Main thread.</summary>
    public string GetHostAddress() => Volatile.Read(ref _addr)?.ToString() ?? host;

    /// <summary>
    /// The first IPv6 address of the list when there is one, else the first address; none for an empty list. This
    /// is the order in which a resolved name is tried.
    /// </summary>
    internal static IPAddress? ChooseAddress(IReadOnlyList<IPAddress> addresses)
    {
        IPAddress? chosen = null;
        for (int i = 0; i < addresses.Count; i++)
        {
            chosen ??= addresses[i];
            if (addresses[i].AddressFamily == AddressFamily.InterNetworkV6)
            {
                return addresses[i];
            }
        }

        return chosen;
    }

    internal static Task<IPAddress[]> DefaultHostResolver(string name) => Dns.GetHostAddressesAsync(name);

    private void StartResolve(string name)
    {
        int generation = Interlocked.Increment(ref resolveGeneration);
        _ = ResolveAsync(name, generation);
    }

    /// <summary>Resolves on a worker thread, never on the caller's, and reports to <see cref="OnGetDNS"/>.</summary>
    private async Task ResolveAsync(string name, int generation)
    {
        IPAddress[]? addresses = null;
        Exception? failure = null;
        try
        {
            addresses = await Task.Run(() => HostResolver(name)).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            failure = e;
        }

        OnGetDNS(addresses, failure, generation);
    }

    /// <summary>The resolution's completion, on a worker thread: takes the address or falls back to uninitialised.</summary>
    private void OnGetDNS(IPAddress[]? addresses, Exception? failure, int generation)
    {
        // A later Init (after this resolution failed slowly) owns the session now.
        if (generation != Volatile.Read(ref resolveGeneration))
        {
            return;
        }

        if (failure is not null)
        {
            Interlocked.CompareExchange(ref stateValue, (int)SessionStatus.SS_UNINIT, (int)SessionStatus.SS_INITING);
            Log.Error(logPrefix + "]::OnGetDNS resolve host had except. " + Tail(_port) + ", e=" + failure.GetBaseException().Message);
            return;
        }

        var chosen = ChooseAddress(addresses ?? []);
        if (chosen is null)
        {
            Interlocked.CompareExchange(ref stateValue, (int)SessionStatus.SS_UNINIT, (int)SessionStatus.SS_INITING);
            Log.Error(logPrefix + "]::OnGetDNS can not resolve host. " + Tail(_port));
            return;
        }

        Volatile.Write(ref _addr, chosen);
        Interlocked.CompareExchange(ref stateValue, (int)SessionStatus.SS_INITED, (int)SessionStatus.SS_INITING);
        Log.Info(logPrefix + "]::OnGetDNS resolve host success. addr=" + chosen + Tail(_port));
    }

    private void SetState(SessionStatus next) => Volatile.Write(ref stateValue, (int)next);

    /// <summary>The connection details that end every log line: address (or host), port and state.</summary>
    private string Details() => LogText.Name(GetHostAddress()) + Tail(_port);

    private string Tail(ushort port) =>
        ", port=" + port.ToString(CultureInfo.InvariantCulture) + ", state=" + StateName(state);

    private static string StateName(SessionStatus status) => status switch
    {
        SessionStatus.SS_UNINIT => "SS_UNINIT",
        SessionStatus.SS_INITING => "SS_INITING",
        SessionStatus.SS_INITED => "SS_INITED",
        SessionStatus.SS_CONNECTING => "SS_CONNECTING",
        SessionStatus.SS_WORKING => "SS_WORKING",
        SessionStatus.SS_CLOSED => "SS_CLOSED",
        _ => status.ToString(),
    };

    private static bool ReadFlag(ref byte flag)
    {
        bool value = Volatile.Read(ref flag) != 0;
        Interlocked.MemoryBarrier();
        return value;
    }

    private static void WriteFlag(ref byte flag, bool value)
    {
        Interlocked.MemoryBarrier();
        Volatile.Write(ref flag, value ? (byte)1 : (byte)0);
    }
}
