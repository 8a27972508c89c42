namespace Quillfrost.NetObjects;

/// <summary>A monster's throw (the characters subsystem): releases the held prop (command 36, action 5).</summary>
public interface IThrowAnimationHandler
{
    void OnThrowRelease_RPC(bool properThrow);
}
