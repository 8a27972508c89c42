namespace Quillfrost.NetObjects;

/// <summary>A timeline whose playback the timeline command starts (command 25 kind 2). Main thread only.</summary>
public interface INetTimelineController
{
    void PlayDirector_RPC();
}
