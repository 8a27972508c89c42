using Engine.Runtime;
using Engine.StateMachines;
using Engine.Timing;
using Quillfrost.Core;

namespace Quillfrost.Net;

/// <summary>
/// Measures the round-trip time to each server region the lobby lists, one region after another in list order, with
/// up to three pings of one 0.333 s wait each, and writes each time into its entry. The proxy reads the entries back
/// into match requests; the boot loader waits until the pinger is idle. One per process, kept across scene loads.
/// Main thread.
/// </summary>
public sealed class RegionPinger : SingletonBase<RegionPinger>
{
    /// <summary>The seconds one attempt waits for its reply.</summary>
    public const float AttemptWaitSeconds = 0.333f;

    /// <summary>Pings per region before it is given up.</summary>
    public const int Attempts = 3;

    private StateMachine<State, Trigger>? _pingStateMachine;
    private List<RegionEntry> _Regions = [];
    private RoutineHandle pingHandle;

    public enum State
    {
        Idle = 0,
        Pinging = 1,
        Done = 2,
    }

    public enum Trigger
    {
        Start = 0,
        Done = 1,
        Next = 2,
        End = 3,
    }

    /// <summary>The platform's ping unless a test installs a scripted one; read when each ping starts.</summary>
    public static IPinger Pinger { get; set; } = new PlatformPinger();

    /// <summary>Position of the entry being pinged.</summary>
    public int pingIndex { get; private set; }

    /// <summary>The machine's state; <see cref="State.Idle"/> before any list and after the last region.</summary>
    public State CurrentState => _pingStateMachine?.State ?? State.Idle;

    /// <summary>
    /// Takes the list (written in place) and starts pinging from its first entry, unless pinging is under way: then
    /// the routine in flight goes on at its position in the new list. An empty list starts nothing.
    /// </summary>
    public void StartPinging(List<RegionEntry> regions)
    {
        ArgumentNullException.ThrowIfNull(regions);
        _Regions = regions;
        if (pingIndex < _Regions.Count)
        {
            _pingStateMachine?.Fire(Trigger.Start);
        }
    }

    /// <summary>Whether the pinger is idle: all regions pinged, or none started.</summary>
    public bool IsDone() => CurrentState == State.Idle;

    protected override void Awake()
    {
        base.Awake();
        if (isDuplicateInstance)
        {
            return;
        }

        Transform.SetParent(null);
        SceneObject.DontDestroyOnLoad();
        BuildMachine();
    }

    private void BuildMachine()
    {
        var machine = new StateMachine<State, Trigger>(State.Idle, "RegionPinger");
        machine.Configure(State.Idle)
            .Permit(Trigger.Start, State.Pinging)
            .OnEntry(() => pingIndex = 0);
        machine.Configure(State.Pinging)
            .Permit(Trigger.Done, State.Done)
            .Ignore(Trigger.Start)
            .OnEntry(() =>
            {
                Routines.Kill(pingHandle);
                pingHandle = Routines.Run(PingRoutine(), SceneObject);
            });
        machine.Configure(State.Done)
            .Permit(Trigger.Next, State.Pinging)
            .Permit(Trigger.End, State.Idle)
            .Permit(Trigger.Start, State.Pinging)
            .OnEntry(() =>
            {
                pingIndex++;
                machine.Fire(pingIndex >= _Regions.Count ? Trigger.End : Trigger.Next);
            });
        _pingStateMachine = machine;
    }

    private IEnumerator<Wait> PingRoutine()
    {
        int attempts = Attempts;
        while (attempts > 0)
        {
            // The list may have been replaced by a shorter one meanwhile; a position past its end has nothing to ping.
            if (pingIndex >= _Regions.Count)
            {
                break;
            }

            var entry = _Regions[pingIndex];
            var ping = Pinger.Create(entry.server.ip);
            try
            {
                if (!ping.isDone)
                {
                    yield return Wait.RealSeconds(AttemptWaitSeconds);
                }

                if (ping.isDone)
                {
                    entry.pingTimeMS = ping.time;
                    _pingStateMachine?.Fire(Trigger.Done);
                    yield break;
                }
            }
            finally
            {
                ping.Dispose();
            }

            attempts--;
        }

        _pingStateMachine?.Fire(Trigger.Done);
    }
}
