namespace Quillfrost.Characters;

/// <summary>
/// The body part a severable limb stands for: it picks the manager's damage factor, whether losing the limb cripples
/// the character (the leg parts), and the blood effect. Values as stored.
/// </summary>
public enum DAMAGETYPE
{
    LEG = 0,
    ARM = 1,
    HAND = 2,
    FOOT = 3,
    THIGH = 4,
    BODY = 5,
    HEAD = 6,
    CRITICAL = 7,
}
