namespace Quillfrost.NetObjects;

/// <summary>A prop's detail switcher as the command table reaches it (command 24). Main thread only.</summary>
public interface IDetailSwitchTarget
{
    void SwitchToDetailed_RPC();
}
