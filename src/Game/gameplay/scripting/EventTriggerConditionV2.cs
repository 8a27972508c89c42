using Engine.Assets;
using Engine.Runtime;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// Named conditions on a networked prop kept in two of its replicated data blocks, so that a new host continues from
/// the values every peer holds: the trigger block's value 0 is how many more times the final event may fire
/// (negative: without limit), and value i of the success block is the successes condition i still needs. The host
/// counts successes (<see cref="Trigger_HOST"/>, bound in scenes) and fires <see cref="finalEvent_RPC"/> when every
/// condition is met; the other peers fire it when the lowered repeat count reaches them. The scene servers relay a
/// data write to the other clients only, so the host recounts right after its own writes. Content type; main
/// thread only.
/// </summary>
[ContentType]
public sealed class EventTriggerConditionV2 : BaseNetComponent
{
    /// <summary>How many times the final event may fire: negative without limit, 0 never.</summary>
    public int RepeatCount = -1;

    /// <summary>Fired each time every condition is met; on every peer.</summary>
    public SceneEvent finalEvent_RPC = new();

    public Condition[] conditions = [];

    /// <summary>The block holding the remaining repeat count in value 0; <see cref="PropShell.InvalidDataID"/> until allocated.</summary>
    [ContentIgnore]
    public byte triggerDataId = PropShell.InvalidDataID;

    /// <summary>The block holding, per condition index, the successes that condition still needs.</summary>
    [ContentIgnore]
    public byte successCountDataId = PropShell.InvalidDataID;

    /// <summary>Conditions whose remaining count is 0, counted from the success block.</summary>
    [ContentIgnore]
    public int ConditionMetCount;

    private readonly Action<byte, byte, int, int> onDataUpdated;
    private PropShell? subscribed;

    public EventTriggerConditionV2() => onDataUpdated = NetDataUpdate;

    private bool Allocated => triggerDataId != PropShell.InvalidDataID && successCountDataId != PropShell.InvalidDataID;

    /// <summary>
    /// The prop's "AllocateNetHandle", at its first set-up: with conditions, the trigger block, then the success
    /// block (every peer takes them in the same order), and the subscription to the prop's received values.
    /// </summary>
    public void AllocateNetHandle()
    {
        if (conditions.Length == 0 || triggerDataId != PropShell.InvalidDataID || GetPropShell() is not { } prop)
        {
            return;
        }

        triggerDataId = prop.GetNextFreeDataID();
        successCountDataId = prop.GetNextFreeDataID();
        Subscribe(prop);
    }

    /// <summary>The prop's "OnSpawn": with conditions, every count back to its start.</summary>
    public void OnSpawn()
    {
        if (conditions.Length > 0)
        {
            ResetCondition();
        }
    }

    /// <summary>Each condition's full count, then the repeat count, written to the blocks; then the recount.</summary>
    public void ResetCondition()
    {
        if (!Allocated || GetPropShell() is not { } prop)
        {
            return;
        }

        ResetRequireCount();
        prop.UpdateNetValue(triggerDataId, 0, RepeatCount);
    }

    /// <summary>Each condition's <see cref="Condition.requiredSuccessCount"/> written to its value of the success block; then the recount.</summary>
    public void ResetRequireCount()
    {
        if (!Allocated || GetPropShell() is not { } prop)
        {
            return;
        }

        for (int i = 0; i < conditions.Length && i < byte.MaxValue; i++)
        {
            prop.UpdateNetValue(successCountDataId, (byte)i, conditions[i]?.requiredSuccessCount ?? 0);
        }

        RefreshConditionMetCount();
    }

    /// <summary>Counts the conditions whose remaining value in the success block is 0.</summary>
    public void RefreshConditionMetCount()
    {
        if (!Allocated || GetPropShell() is not { } prop)
        {
            return;
        }

        int met = 0;
        for (int i = 0; i < conditions.Length && i < byte.MaxValue; i++)
        {
            if (prop.GetDataVar(successCountDataId, (byte)i) == 0)
            {
                met++;
            }
        }

        ConditionMetCount = met;
    }

    /// <summary>
    /// Host only, while the repeat count is not 0: one success of each condition of the name that still needs one;
    /// then the recount and <see cref="DOTrigger"/>.
    /// </summary>
    public void Trigger_HOST(string conditionName)
    {
        if (!Allocated || GetPropShell() is not { IsHost: true } prop || prop.GetDataVar(triggerDataId, 0) == 0)
        {
            return;
        }

        for (int i = 0; i < conditions.Length && i < byte.MaxValue; i++)
        {
            if (conditions[i] is { } condition && condition.conditionName == conditionName)
            {
                int remaining = prop.GetDataVar(successCountDataId, (byte)i);
                if (remaining > 0)
                {
                    prop.UpdateNetValue(successCountDataId, (byte)i, remaining - 1);
                }
            }
        }

        RefreshConditionMetCount();
        DOTrigger();
    }

    /// <summary>
    /// When every condition is met and the repeat count r is not 0: fires the final event, puts every condition back
    /// to its full count and writes r − 1 (from the default −1 the count runs −2, −3, … and never reaches 0).
    /// </summary>
    public void DOTrigger()
    {
        if (!Allocated || GetPropShell() is not { } prop || ConditionMetCount != conditions.Length)
        {
            return;
        }

        int remaining = prop.GetDataVar(triggerDataId, 0);
        if (remaining == 0)
        {
            return;
        }

        finalEvent_RPC.Invoke();
        ResetRequireCount();
        prop.UpdateNetValue(triggerDataId, 0, remaining - 1);
    }

    /// <summary>
    /// A received value: a success-block value recounts; a lowered repeat count (from anything but 0, so the first
    /// value a peer hears never fires) fires the final event. The host hears none of its own values.
    /// </summary>
    public void NetDataUpdate(byte dataId, byte valueIndex, int oldValue, int newValue)
    {
        if (!Allocated)
        {
            return;
        }

        if (dataId == successCountDataId)
        {
            RefreshConditionMetCount();
        }
        else if (dataId == triggerDataId && valueIndex == 0 && newValue < oldValue && oldValue != 0)
        {
            finalEvent_RPC.Invoke();
        }
    }

    protected override void OnEnable()
    {
        if (Allocated && GetPropShell() is { } prop)
        {
            Subscribe(prop);
        }
    }

    protected override void OnDisable()
    {
        if (subscribed is { } prop)
        {
            prop.OnDataUpdated -= onDataUpdated;
            subscribed = null;
        }
    }

    private void Subscribe(PropShell prop)
    {
        if (ReferenceEquals(subscribed, prop))
        {
            return;
        }

        OnDisable();
        prop.OnDataUpdated += onDataUpdated;
        subscribed = prop;
    }

    /// <summary>A named condition and how many successes meet it.</summary>
    public sealed class Condition : IContentCheck
    {
        public string conditionName = string.Empty;

        public int requiredSuccessCount = 1;

        public string? ContentFault() =>
            requiredSuccessCount < 1 ? $"the condition '{conditionName}' needs at least one success, not {requiredSuccessCount}" : null;
    }
}
