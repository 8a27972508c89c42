using System.Numerics;
using Quillfrost.NetObjects;

namespace Quillfrost.Characters;

/// <summary>
/// The per-target score of the game rules (their score component) as the health component calls it: a share of
/// the score for damage and the kill score at death, for the local player only. Main thread only.
/// </summary>
public interface IScoreTarget
{
    /// <summary>Whether the component is enabled; a disabled one scores nothing.</summary>
    bool Enabled { get; }

    /// <summary>Scores damage dealt by the scorer (a player or monster prop, or none) at the hit position.</summary>
    void TriggerDamageScore(PropShell? scorer, Vector3 hitPosition, int damage);

    /// <summary>Scores the kill by the scorer at the hit position, once per target.</summary>
    void TriggerKillScore(PropShell scorer, Vector3 hitPosition);
}
