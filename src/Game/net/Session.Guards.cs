using System.Globalization;
using Engine.Logging;
using Quillfrost.Protocol;

namespace Quillfrost.Net;

/// <summary>
/// What guards a session against a peer that misbehaves and against callbacks that outlive their connection: the
/// message numbers this connection may deliver, the close of a frame that stalled half-way, the connect callback that
/// runs only for the connection still current, and the bounded logging of frames that do not decode. Main thread,
/// inside the pumps.
/// </summary>
public sealed partial class Session
{
    /// <summary>
    /// Seconds a session may wait for the rest of a frame while nothing at all arrives: two keep-alive periods, in
    /// which a live peer has answered twelve scene pings. Longer than that, the announced length was a lie (or the
    /// peer hung half-way through a frame) and the session would wait for ever.
    /// </summary>
    public const float StalledFrameSeconds = 2f * BaseServerProxy.PulseIntervalSeconds;

    /// <summary>Seconds between two summary lines of frames that were dropped or did not decode, after the first of each number.</summary>
    internal const float DecodeFailureSummarySeconds = 10f;

    /// <summary>How many numbers a session reports one by one; a peer sending more kinds of junk is only summed up.</summary>
    internal const int IndividualReportLimit = 64;

    private readonly ulong[] numberLogged = new ulong[65536 / 64];
    private int connectGeneration;
    private int stalledLength;
    private float stalledSince;
    private int decodeFailuresUnlogged;
    private float decodeSummaryAt;
    private int numbersReported;

    private Func<ushort, bool>? acceptsNumber;

    /// <summary>
    /// The message numbers this connection may deliver (lobby numbers on the lobby connection, scene numbers on the
    /// scene connection); a frame of any other number is dropped before it is decoded, with one log line per number.
    /// None accepts every number. Set by the owner before the connection works; main thread. Setting it asks the rule
    /// once about every registered number and keeps the answers beside the number's pooled object, so the receive
    /// step reads one flag per frame instead of calling the rule; only numbers without a message class still call it.
    /// </summary>
    public Func<ushort, bool>? AcceptsNumber
    {
        get => acceptsNumber;
        set
        {
            acceptsNumber = value;
            ReadOnlySpan<ushort> numbers = Reflection.Numbers;
            for (int slot = 0; slot < pooledMessages.Length; slot++)
            {
                ref var pooled = ref pooledMessages[slot];
                bool refused = value is not null && !value(numbers[slot]);
                pooled.Flags = refused ? (byte)(pooled.Flags | PooledMessage.Refused) : (byte)(pooled.Flags & ~PooledMessage.Refused);
            }
        }
    }

    /// <summary>Frames received that did not decode or whose receivers failed, logged or not.</summary>
    internal long DecodeFailures { get; private set; }

    /// <summary>Frames received of numbers this connection may not send, dropped undecoded.</summary>
    internal long DroppedFrames { get; private set; }

    /// <summary>
    /// Whether a received frame of a number without a message class is dropped because this connection may not send
    /// it (registered numbers keep the answer in their slot, see <see cref="AcceptsNumber"/>); a drop is counted and
    /// reported by <see cref="Refuse"/>.
    /// </summary>
    private bool RefusesUnregistered(ushort number)
    {
        if (acceptsNumber is not { } accepts || accepts(number))
        {
            return false;
        }

        Refuse(number);
        return true;
    }

    /// <summary>Counts the drop of a frame this connection may not send; the first drop of each number is logged.</summary>
    private void Refuse(ushort number)
    {
        DroppedFrames++;
        if (FirstTimeFor(number))
        {
            Log.Warning(logPrefix + "]::ProcessReceive. message " + Text(number) + " is not sent on this connection; its frames are dropped. addr=" + Details());
        }
        else
        {
            CountUnlogged(number, "dropped, not sent on this connection");
        }
    }

    /// <summary>
    /// Closes a session that has waited longer than <see cref="StalledFrameSeconds"/> for the rest of a frame while
    /// no byte arrived. Run after each receive step; bytes that arrive, or a frame that completes, start the wait
    /// again.
    /// </summary>
    private void CheckStalledFrame()
    {
        int pending = _recvBufferLen;
        float now = clock();
        if (pending == 0 || pending != stalledLength || deliveredInStep)
        {
            stalledLength = pending;
            stalledSince = now;
            return;
        }

        if (now - stalledSince <= StalledFrameSeconds)
        {
            return;
        }

        ph.Read(_recvBuffer);
        Log.Error(logPrefix + "]::ProcessReceive. frame incomplete for " + Text((int)(now - stalledSince)) + " s: " + Text(pending)
            + " of " + Text(ph.packLen) + " bytes came and nothing since; the connection is closed. addr=" + Details());
        stalledLength = 0;
        Close(false);
    }

    /// <summary>
    /// The connect callback for the connect attempt <paramref name="generation"/>: it runs <see cref="whenConnected"/>
    /// only when that attempt is still the session's latest and the session still works. A connect that completed
    /// just before the session was closed, or before a newer attempt replaced it, tells nobody.
    /// </summary>
    private Action ConnectedCallback(int generation) => () =>
    {
        if (generation == connectGeneration && state == SessionStatus.SS_WORKING)
        {
            whenConnected?.Invoke();
        }
        else
        {
            Log.Info(logPrefix + "]::Connect callback of an earlier connection ignored. addr=" + Details());
        }
    };

    /// <summary>
    /// A frame that did not decode: the first of each number is logged in full; later ones are counted and summed up
    /// in one line at most every <see cref="DecodeFailureSummarySeconds"/>, so a peer that sends nothing but damaged
    /// frames cannot flood the log.
    /// </summary>
    private void ReportPackageError(ushort number, int packLen, int offset, int length, string failure)
    {
        DecodeFailures++;
        if (FirstTimeFor(number))
        {
            WritePackageError(packLen, offset, length, failure);
            return;
        }

        CountUnlogged(number, failure);
    }

    /// <summary>Counts a frame that is not logged on its own, and sums the count up at most every ten seconds.</summary>
    private void CountUnlogged(ushort number, string what)
    {
        decodeFailuresUnlogged++;
        float now = clock();
        if (now < decodeSummaryAt)
        {
            return;
        }

        decodeSummaryAt = now + DecodeFailureSummarySeconds;
        Log.Error(logPrefix + "]::ProcessReceive. ProcessPackage had error in " + decodeFailuresUnlogged.ToString(CultureInfo.InvariantCulture)
            + " more frames; the last of message " + Text(number) + ": " + what + ". addr = " + Details());
        decodeFailuresUnlogged = 0;
    }

    /// <summary>
    /// Whether this is the first report about the number on this session: each number is reported once, and only
    /// the first <see cref="IndividualReportLimit"/> numbers are.
    /// </summary>
    private bool FirstTimeFor(ushort number)
    {
        ref ulong word = ref numberLogged[number >> 6];
        ulong bit = 1UL << (number & 63);
        if ((word & bit) != 0 || numbersReported >= IndividualReportLimit)
        {
            return false;
        }

        word |= bit;
        numbersReported++;
        return true;
    }
}
