using Engine.Assets;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Gameplay;

/// <summary>
/// A set of named conditions on a networked prop that fires <see cref="finalEvent_RPC"/> once, when every condition
/// is met. The host of the prop decides (the <c>_NET</c> operations, bound in scenes) and prop command 34 carries
/// each decision to every peer, the host included when the server echoes it, where the <c>_RPC</c> operations count.
/// A condition met and then removed needs one more success to be met again. Content type; main thread only.
/// </summary>
[ContentType]
public sealed class EventTriggerConditions : BaseNetComponent, IEventTriggerConditions
{
    /// <summary>The final event has fired; never cleared.</summary>
    [ContentIgnore]
    public bool triggered;

    /// <summary>Fired once, when every condition is met; on every peer.</summary>
    public SceneEvent finalEvent_RPC = new();

    /// <summary>Fired by <see cref="TriggerOnMet_RPC"/> each time while every condition is met; on every peer.</summary>
    public SceneEvent triggerOnMet_RPC = new();

    /// <summary>The named conditions.</summary>
    public Condition[] conditions = [];

    /// <summary>The number of conditions met now.</summary>
    [ContentIgnore]
    public int ConditionMetCount;

    /// <summary>Host only: one more success of the named condition (kind 0, byte 1).</summary>
    public void TriggerCondition_NET(string conditionName) => QueueCondition(conditionName, true);

    /// <summary>Host only: the named condition is no longer met (kind 0, byte 0).</summary>
    public void TriggerRemoveCondition_NET(string conditionName) => QueueCondition(conditionName, false);

    /// <summary>Host only: fire the met event on every peer while every condition is met (kind 1).</summary>
    public void TriggerOnMet_NET()
    {
        if (HostedProp() is not { } prop)
        {
            return;
        }

        var command = NewCommand();
        TriggerConditionPayload.WriteMet(command.meta);
        NetObjManager.QueuePropCommand(prop.propInfo.propId, 0, command);
    }

    /// <summary>
    /// Every peer: for each condition of the name, a success counts down its remaining successes and meets it at 0; a
    /// removal unmeets a met one. Then the final event fires when every condition is met and it has not fired yet.
    /// </summary>
    public void TriggerCondition_RPC(string conditionName, bool on)
    {
        foreach (var condition in conditions)
        {
            if (condition is null || condition.conditionName != conditionName)
            {
                continue;
            }

            if (on && !condition.done)
            {
                condition.requiredSuccessCount--;
                if (condition.requiredSuccessCount == 0)
                {
                    condition.done = true;
                    ConditionMetCount++;
                }
            }
            else if (!on && condition.done)
            {
                condition.done = false;

                // Met once and removed, it needs one more success to be met again.
                condition.requiredSuccessCount = 1;
                ConditionMetCount--;
            }
        }

        if (!triggered && ConditionMet())
        {
            triggered = true;
            finalEvent_RPC.Invoke();
        }
    }

    /// <summary>Every peer: fires the met event when every condition is met (each time it is called).</summary>
    public void TriggerOnMet_RPC()
    {
        if (ConditionMet())
        {
            triggerOnMet_RPC.Invoke();
        }
    }

    /// <summary>On this peer only: each met condition of the name is no longer met. Sends nothing.</summary>
    public void FailCondition_RPC(string conditionName)
    {
        foreach (var condition in conditions)
        {
            if (condition is not null && condition.done && condition.conditionName == conditionName)
            {
                condition.done = false;
                condition.requiredSuccessCount = 1;
                ConditionMetCount--;
            }
        }
    }

    /// <summary>Whether every condition is met.</summary>
    public bool ConditionMet() => ConditionMetCount == conditions.Length;

    private void QueueCondition(string conditionName, bool success)
    {
        if (HostedProp() is not { } prop || conditionName is null)
        {
            return;
        }

        var command = NewCommand();
        if (!TriggerConditionPayload.WriteCondition(command.meta, conditionName, success))
        {
            NetObjManager.propCommandPool.Release(command);
            return;
        }

        NetObjManager.QueuePropCommand(prop.propInfo.propId, 0, command);
    }

    private PropShell? HostedProp() => GetPropShell() is { IsHost: true } prop ? prop : null;

    /// <summary>A cleared command 34 from the pool: echoed to the issuer too, not saved, issued now.</summary>
    internal static PropCommand NewCommand()
    {
        var command = NetObjManager.propCommandPool.Get();
        command.Clear();
        command.command = (ushort)PROP_COMMAND.PROP_TRIGGER_CONDITION;
        command.remoteOnly = 0;
        command.saveHistory = 0;
        command.subTransformName = string.Empty;
        command.issuedTime = Time.RealtimeSinceStartup;
        return command;
    }

    /// <summary>A named condition and the successes it still needs.</summary>
    public sealed class Condition : IContentCheck
    {
        public string conditionName = string.Empty;

        /// <summary>Met.</summary>
        [ContentIgnore]
        public bool done;

        /// <summary>Successes still needed before it is met.</summary>
        public int requiredSuccessCount = 1;

        public string? ContentFault() =>
            requiredSuccessCount < 1 ? $"the condition '{conditionName}' needs at least one success, not {requiredSuccessCount}" : TriggerConditionPayload.NameFault(conditionName);
    }
}
