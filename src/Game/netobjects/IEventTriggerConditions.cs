namespace Quillfrost.NetObjects;

/// <summary>Networked event conditions on a prop (the game rules; command 34 kinds 0 and 1). Main thread only.</summary>
public interface IEventTriggerConditions
{
    void TriggerCondition_RPC(string conditionName, bool on);

    void TriggerOnMet_RPC();
}
