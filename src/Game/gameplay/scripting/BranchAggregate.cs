using Engine.Assets;
using Engine.Runtime;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// Named outcomes of a branch in a mission on a networked prop: the host picks one (<see cref="TriggerOutcome_NET"/>,
/// bound in scenes) and prop command 34 kind 2 fires it on every peer. With <see cref="onlyTriggerOnce"/> only the
/// first outcome fires. Content type; main thread only.
/// </summary>
[ContentType]
public sealed class BranchAggregate : BaseNetComponent, IBranchAggregate
{
    /// <summary>Outcomes fired so far.</summary>
    [ContentIgnore]
    public int triggeredCount;

    /// <summary>Only the first call fires.</summary>
    public bool onlyTriggerOnce = true;

    public PossibleOutCome[] outcomes = [];

    /// <summary>Host only: fire the outcome on every peer.</summary>
    public void TriggerOutcome_NET(string outcomeName)
    {
        if (GetPropShell() is not { IsHost: true } prop || outcomeName is null)
        {
            return;
        }

        var command = EventTriggerConditions.NewCommand();
        if (!TriggerConditionPayload.WriteOutcome(command.meta, outcomeName))
        {
            NetObjManager.propCommandPool.Release(command);
            return;
        }

        NetObjManager.QueuePropCommand(prop.propInfo.propId, 0, command);
    }

    /// <summary>
    /// Every peer: unless it may fire once and has fired, every outcome of the name fires, in order, each counted.
    /// </summary>
    public void TriggerOutcome_RPC(string outcomeName)
    {
        if (onlyTriggerOnce && triggeredCount != 0)
        {
            return;
        }

        foreach (var outcome in outcomes)
        {
            if (outcome is not null && outcome.outcomename == outcomeName)
            {
                triggeredCount++;
                outcome.event_RPC.Invoke();
            }
        }
    }

    /// <summary>One named outcome and the event it fires.</summary>
    public sealed class PossibleOutCome : IContentCheck
    {
        public string outcomename = string.Empty;

        public SceneEvent event_RPC = new();

        public string? ContentFault() => TriggerConditionPayload.NameFault(outcomename);
    }
}
