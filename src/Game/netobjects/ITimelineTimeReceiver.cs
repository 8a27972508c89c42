namespace Quillfrost.NetObjects;

/// <summary>A timeline registered with the game manager (command 25 kind 3). Main thread only.</summary>
public interface ITimelineTimeReceiver
{
    void TimeLineTimeUpdate_RPC(float delta);
}
