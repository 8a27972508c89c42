namespace Quillfrost.NetObjects;

/// <summary>The burn effects attached to a prop (the characters subsystem); removed when the prop is cleaned up.</summary>
public interface IBurnEffects
{
    void RemoveAttachedFX();
}
