namespace Quillfrost.Characters;

/// <summary>The accumulated burn of an entity, kept by the burn component.</summary>
public struct Burn
{
    public int burn;
}
