/*
 * Checks a state machine with configured transitions: the order of its actions, refused and
 * ignored triggers, guards, sub-states, exceptions and the cost of asking for the state. Tests
 * configure the states first, then fire triggers and compare the resulting state with the lines
 * the actions wrote to the shared Journal. Journal.Start comes before the part to be recorded, and
 * Journal.Take yields the lines for comparison. Refusals are read from a captured log.
 */
using Engine.Logging;
using Engine.StateMachines;
using Engine.Tests.Fixtures;

namespace Engine.Tests.StateMachines;

public class StateMachineTests
{
    /// <summary>
    /// The states have no order or nesting of their own; each test sets up the transitions and
    /// sub-states it needs.
    /// </summary>
    private enum S
    {
        LoggedOut,
        Logging,
        LoggedIn,
        Online,
        Busy,
    }

    private enum T
    {
        Login,
        Done,
        Logout,
        Work,
        Rest,
    }

    [Fact]
    public void ATriggerFiredInsideAnActionIsHandledAfterTheCurrentTransition()
    {
        var machine = new StateMachine<S, T>(S.LoggedOut, "login");
        machine.Configure(S.LoggedOut).Permit(T.Login, S.Logging);
        machine.Configure(S.Logging)
            .Permit(T.Done, S.LoggedIn)
            .OnEntry(() =>
            {
                // Fire returns true here because the trigger is queued, not because the move to
                // LoggedIn has been made; the next line still sees Logging.
                Assert.True(machine.Fire(T.Done));
                Journal.Add("entry 1 in " + machine.State);
            })
            .OnEntry(t => Journal.Add($"entry 2 {t.Source}->{t.Destination} by {t.Trigger}"))
            .OnExit(t => Journal.Add("exit Logging by " + t.Trigger));
        machine.Configure(S.LoggedIn).OnEntry(() => Journal.Add("entry LoggedIn"));
        // Raised after the entry actions of a transition, so each trace line closes its transition
        // in the journal.
        machine.Transitioned += t => Journal.Add($"trace {t.Trigger} {t.Source}->{t.Destination}");
        Journal.Start();

        Assert.True(machine.Fire(T.Login));
        // The outer Fire returns after the queue has been worked off, so the state is already two
        // transitions on.
        Assert.Equal(S.LoggedIn, machine.State);
        Assert.Equal(
            [
                "entry 1 in Logging",
                "entry 2 LoggedOut->Logging by Login",
                "trace Login LoggedOut->Logging",
                "exit Logging by Done",
                "entry LoggedIn",
                "trace Done Logging->LoggedIn",
            ],
            Journal.Take());
    }

    [Fact]
    public void TheInitialStatesEntryActionsDoNotRunAtCreation()
    {
        Journal.Start();
        var machine = new StateMachine<S, T>(S.LoggedOut, "m");
        machine.Configure(S.LoggedOut).OnEntry(() => Journal.Add("entered")).Permit(T.Login, S.Logging);
        machine.Configure(S.Logging).Permit(T.Logout, S.LoggedOut);
        // Configuring an entry action for the state the machine is already in must not run it
        // either.
        Assert.Empty(Journal.Lines);
        machine.Fire(T.Login);
        // Coming back to the initial state is an ordinary transition, so the entry action now
        // runs, once.
        machine.Fire(T.Logout);
        Assert.Equal(["entered"], Journal.Take());
    }

    [Fact]
    public void ARefusedTriggerIsLoggedReportedAndLeavesTheState_IgnoredOnesAreAccepted()
    {
        using var log = Log.Capture();
        Journal.Start();
        var machine = new StateMachine<S, T>(S.Logging, "login");
        machine.Configure(S.Logging)
            .Ignore(T.Login)
            .Permit(T.Done, S.LoggedIn)
            .OnExit(() => Journal.Add("exit"));

        // An ignored trigger counts as accepted, yet it runs no exit action and leaves the state
        // alone.
        Assert.True(machine.CanFire(T.Login));
        Assert.True(machine.Fire(T.Login));
        Assert.False(machine.CanFire(T.Logout));
        // A refusal is reported by the false result and an error in the log, not by an exception.
        Assert.False(machine.Fire(T.Logout));
        Assert.Equal(S.Logging, machine.State);
        Assert.Empty(Journal.Lines);
        Assert.True(log.Contains(LogLevel.Error, "trigger Logout is not permitted in state Logging"));
    }

    [Fact]
    public void AQueuedTriggerThatIsRefusedLaterIsLoggedToo()
    {
        using var log = Log.Capture();
        var machine = new StateMachine<S, T>(S.LoggedOut, "m");
        machine.Configure(S.LoggedOut).Permit(T.Login, S.Logging);
        machine.Configure(S.Logging).OnEntry(() => machine.Fire(T.Work)).Permit(T.Done, S.LoggedIn);
        // True speaks for Login alone. Work is queued during the entry action and judged later
        // against Logging, which has no rule for it, so the log is where its refusal shows.
        Assert.True(machine.Fire(T.Login));
        Assert.Equal(S.Logging, machine.State);
        Assert.True(log.Contains(LogLevel.Error, "trigger Work is not permitted in state Logging"));
    }

    [Fact]
    public void GuardsReentryEntryFromAndSubstates()
    {
        Journal.Start();
        var allowed = false;
        var machine = new StateMachine<S, T>(S.LoggedIn, "m");
        machine.Configure(S.LoggedIn)
            .PermitIf(T.Work, S.Busy, () => allowed)
            .Permit(T.Login, S.LoggedIn)
            .OnEntry(t => Journal.Add("LoggedIn entry reentry=" + t.IsReentry));
        machine.Configure(S.Online).Permit(T.Logout, S.LoggedOut).OnExit(() => Journal.Add("Online exit"));
        machine.Configure(S.Busy)
            .SubstateOf(S.Online)
            .OnEntryFrom(T.Work, _ => Journal.Add("Busy from Work"))
            .Permit(T.Rest, S.Online);

        Assert.False(machine.Fire(T.Work));
        // A transition to the same state still runs its entry actions, with IsReentry set.
        machine.Fire(T.Login);
        Assert.Equal(["LoggedIn entry reentry=True"], Journal.Take());

        allowed = true;
        Assert.True(machine.Fire(T.Work));
        // Busy is a sub-state of Online, so being in Busy counts as being in Online.
        Assert.True(machine.IsInState(S.Online));
        // Moving from Busy up to its super-state does not leave Online, so the exit action must
        // stay silent here; the journal below holds one exit, from Logout.
        Assert.True(machine.Fire(T.Rest));
        Assert.Equal(S.Online, machine.State);
        Assert.True(machine.Fire(T.Logout));
        Assert.Equal(["Busy from Work", "Online exit"], Journal.Take());
    }

    [Fact]
    public void AnExceptionInAnActionReachesTheCallerAndDropsTheQueue()
    {
        var machine = new StateMachine<S, T>(S.LoggedOut, "m");
        machine.Configure(S.LoggedOut).Permit(T.Login, S.Logging);
        machine.Configure(S.Logging)
            .OnEntry(() =>
            {
                machine.Fire(T.Done);
                throw new InvalidOperationException("entry failed");
            })
            .Permit(T.Done, S.LoggedIn)
            .Permit(T.Logout, S.LoggedOut);
        Assert.Throws<InvalidOperationException>(() => machine.Fire(T.Login));
        // The state changes before the entry actions run and is not rolled back when one throws.
        Assert.Equal(S.Logging, machine.State);

        // The dropped Done does not surface in the next call.
        Assert.True(machine.Fire(T.Logout));
        // Had Done been handled first, the machine would have gone to LoggedIn, which has no rule
        // for Logout. Had it still believed a transition was running, Logout would just have been
        // queued.
        Assert.Equal(S.LoggedOut, machine.State);
    }

    [Fact]
    public void IsInStateFollowsEverySuperStateAndAllocatesNothing()
    {
        // Busy is a sub-state of LoggedIn, itself a sub-state of Online; Logging stands alone.
        var machine = new StateMachine<S, T>(S.LoggedOut, "m");
        machine.Configure(S.LoggedOut).Permit(T.Login, S.Logging);
        machine.Configure(S.Logging).Permit(T.Done, S.LoggedIn);
        machine.Configure(S.LoggedIn).SubstateOf(S.Online).Permit(T.Work, S.Busy);
        machine.Configure(S.Busy).SubstateOf(S.LoggedIn);

        // current state, the states it is in (every other state answers false)
        var cases = new (T? Trigger, S Current, S[] In)[]
        {
            (null, S.LoggedOut, [S.LoggedOut]),
            (T.Login, S.Logging, [S.Logging]),
            (T.Done, S.LoggedIn, [S.LoggedIn, S.Online]),
            (T.Work, S.Busy, [S.Busy, S.LoggedIn, S.Online]),
        };
        foreach (var (trigger, current, inStates) in cases)
        {
            // The first case has no trigger and checks the machine as created.
            if (trigger is { } t)
            {
                Assert.True(machine.Fire(t));
            }

            Assert.Equal(current, machine.State);
            // Asks about all five states, so wrong positives are caught as well as missing
            // super-states.
            foreach (var state in Enum.GetValues<S>())
            {
                Assert.True(inStates.Contains(state) == machine.IsInState(state), $"in {current}, asked {state}");
            }
        }

        // Warm, asking allocates nothing, whether the answer is found at once, up the chain or not at all.
        int answered = 0;
        int runs = ThreadAllocations.AssertNone(
            () =>
            {
                for (int i = 0; i < 1000; i++)
                {
                    // From Busy the three questions cover a match at once, a match two levels up,
                    // and a walk through the whole chain without one.
                    answered += machine.IsInState(S.Busy) && machine.IsInState(S.Online) && !machine.IsInState(S.Logging) ? 1 : 0;
                }
            },
            "IsInState");
        // One is added per pass, so the total proves that the loop ran and each answer was right
        // in every measured run.
        Assert.Equal(1000 * runs, answered);
    }
}
