namespace Quillfrost.NetObjects;

/// <summary>A networked branch of outcomes (the game rules; command 34 kind 2). Main thread only.</summary>
public interface IBranchAggregate
{
    void TriggerOutcome_RPC(string outcomeName);
}
