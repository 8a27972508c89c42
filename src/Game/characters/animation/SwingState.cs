namespace Quillfrost.Characters;

/// <summary>The phases of a <see cref="MeleeAttackAI"/>'s series of strikes.</summary>
public enum SwingState
{
    Rest = 0,
    Windup = 1,
    Swing = 2,
    Reset = 3,
}
