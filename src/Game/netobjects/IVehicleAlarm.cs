namespace Quillfrost.NetObjects;

/// <summary>A vehicle alarm (the game rules; command 36 action 2). Main thread only.</summary>
public interface IVehicleAlarm
{
    void TriggerAlarm_RPC();
}
