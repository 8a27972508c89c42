namespace Quillfrost.NetObjects;

/// <summary>
/// A component whose presence makes a prop a boss (<see cref="PropShell.IsBoss"/>); the game rules implement it. The
/// health component tells it of the boss's death on every client. Main thread only.
/// </summary>
public interface IBossComponent
{
    /// <summary>The term of the boss's name, for the boss bars.</summary>
    string localizedName { get; }

    /// <summary>Every client, once per death: the boss was killed by the attacker prop.</summary>
    void OnDied_RPC(uint attackerPropId);
}
