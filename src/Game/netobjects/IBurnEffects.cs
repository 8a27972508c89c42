namespace Quillfrost.NetObjects;

/// <summary>
/// A prop's burn status (the characters subsystem), found below the prop: its attached effect is removed when the
/// prop is cleaned up, and the burn command (36, sub-code 7) that a flame's owner sends reaches it on every client.
/// Main thread only.
/// </summary>
public interface IBurnEffects
{
    void RemoveAttachedFX();

    /// <summary>
    /// A flame owned by the attacker raised the burn by <paramref name="degree"/>; only the burning prop's owner acts
    /// on it, and its data slot carries the new level to everyone.
    /// </summary>
    void BurnCommand_RPC(int degree, uint attackerPropId, Teams attackerTeam);
}
