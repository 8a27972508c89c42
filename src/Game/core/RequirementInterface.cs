namespace Quillfrost.Core;

/// <summary>
/// A requirement entry of the game rules that applies from a player count on; the shared utilities pick among
/// such entries by player count (<see cref="Utls.FindIndexMatchRequirement"/>).
/// </summary>
public interface RequirementInterface
{
    /// <summary>The smallest player count for which the entry applies.</summary>
    int GetPlayerCountReq();
}
