namespace Quillfrost.Characters;

/// <summary>
/// The game's ids for the motion controller's <see cref="Engine.Characters.CombatMessage"/>: who sends each and which motions act
/// on it is said at the senders and the motions.
/// </summary>
public static class CombatMessageIds
{
    /// <summary>The health component's death, on every peer; the death motions act on it.</summary>
    public const int MSG_DEFENDER_KILLED = 1108;

    /// <summary>An activated boss weakness whose animation event id is 1150; the knock-back motion acts on it.</summary>
    public const int MSG_DEFENDER_ATTACKED = 1150;

    /// <summary>The same value as <see cref="MSG_DEFENDER_ATTACKED"/>; nothing in the game sends it.</summary>
    public const int MSG_ATTACKER_TARGET_LOCKED = 1150;

    /// <summary>A leg severed from a monster that can still walk.</summary>
    public const int MSG_DEFENDER_LEG_GONE = 2200;

    public const int MSG_DEFENDER_EYE_STUN = 2300;
    public const int MSG_DEFENDER_LEFT_ARM_STUN = 2310;
    public const int MSG_DEFENDER_RIGHT_ARM_STUN = 2311;
    public const int MSG_DEFENDER_LEFT_LEG_STUN = 2320;
    public const int MSG_DEFENDER_RIGHT_LEG_STUN = 2321;
}
