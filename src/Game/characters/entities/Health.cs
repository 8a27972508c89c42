namespace Quillfrost.Characters;

/// <summary>The health component's entity record, added with 0 at conversion; no system reads it.</summary>
public struct Health
{
    public int health;
}
