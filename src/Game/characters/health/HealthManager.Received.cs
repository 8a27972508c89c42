using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Characters;

/// <summary>
/// The receive side of the health component: what it takes in from other clients is held to what it could be. A
/// received health lies within 0 and the maximum, a death count is not negative, and an end of invulnerability lies
/// no later than a resurrection now would set it (plus a little for the clocks of two clients), since a well-formed
/// message can still carry two billion hit points or an invulnerability to the end of time.
/// </summary>
public partial class HealthManager : IReceivedDataBounds
{
    /// <summary>
    /// Seconds an end of invulnerability may lie past what a resurrection now would set: the synced clocks of two
    /// clients and the rounding up to a whole second.
    /// </summary>
    private const int InvulnerabilityClockSlack = 2;

    /// <inheritdoc/>
    int IReceivedDataBounds.Bound(byte valueIndex, int value) => (NetDataType)valueIndex switch
    {
        NetDataType.NDT_HEALTH => Math.Clamp(value, 0, Math.Max(0, MaxHealth)),
        NetDataType.NDT_deathCount => Math.Max(0, value),
        NetDataType.NDT_invulnerabilityEndTime => Math.Min(value, LatestInvulnerabilityEnd()),
        _ => value,
    };

    /// <summary>The latest end of invulnerability a resurrection on this client could set now, with the clocks' slack.</summary>
    private int LatestInvulnerabilityEnd()
    {
        float window = healthSettings?.resurrectInvulnerableSecond ?? 0f;
        double end = Math.Ceiling(TimeTracker.timeSinceGameStart + Math.Max(0f, window)) + InvulnerabilityClockSlack;
        return end >= int.MaxValue ? int.MaxValue : (int)end;
    }
}
