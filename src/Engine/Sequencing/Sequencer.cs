using Engine.Hosting;
using Engine.Runtime;
using Engine.Timing;

namespace Engine.Sequencing;

/// <summary>
/// The loop's playing directors, advanced once a frame after all updates (frame hook
/// <see cref="FrameHook.AfterAllUpdates"/>), in the order they started. Main thread only.
/// </summary>
internal sealed class Sequencer
{
    private readonly List<PlayableDirector> playing = [];
    private readonly List<PlayableDirector> walk = [];

    public Sequencer(EngineLoop loop)
    {
        loop.AddHook(FrameHook.AfterAllUpdates, Step);
    }

    public void Add(PlayableDirector director)
    {
        if (!playing.Contains(director))
        {
            playing.Add(director);
        }
    }

    public void Remove(PlayableDirector director) => playing.Remove(director);

    private void Step()
    {
        if (playing.Count == 0)
        {
            return;
        }

        walk.AddRange(playing);
        float unscaled = Time.UnscaledDeltaTime;
        float scaled = Time.DeltaTime;
        foreach (var director in walk)
        {
            if (director.IsDestroyed || director.State != PlayState.Playing)
            {
                playing.Remove(director);
                continue;
            }

            director.Advance(unscaled, scaled);
        }

        walk.Clear();
    }
}
