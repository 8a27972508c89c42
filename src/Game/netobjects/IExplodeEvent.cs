namespace Quillfrost.NetObjects;

/// <summary>A prop's exploding part (the characters subsystem's explode helper): raised when it explodes. Main thread only.</summary>
public interface IExplodeEvent
{
    event Action? ExplodeEvent;
}
