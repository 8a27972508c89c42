namespace Engine.Sequencing;

/// <summary>
/// The game's code inside a sequence graph: a clip's behaviour or a track's mixer. Every hook is optional. A clip
/// asset usually makes its behaviour as a copy of an authored template (<see cref="Clone"/>). Main thread only,
/// inside the director's graph build, evaluation and destruction.
/// </summary>
public class PlayableBehaviour
{
    /// <summary>The graph has started playing.</summary>
    public virtual void OnGraphStart(Playable playable)
    {
    }

    /// <summary>The graph stops (it is being destroyed).</summary>
    public virtual void OnGraphStop(Playable playable)
    {
    }

    /// <summary>The playable is destroyed with its graph (the sequence stops or is rebuilt).</summary>
    public virtual void OnPlayableDestroy(Playable playable)
    {
    }

    /// <summary>Before the frame's evaluation, with the weights and times set.</summary>
    public virtual void PrepareFrame(Playable playable, FrameData info)
    {
    }

    /// <summary>Once per evaluated frame; <paramref name="playerData"/> is the track's bound object, or none.</summary>
    public virtual void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
    }

    /// <summary>A shallow copy: the authored values of a template for one graph.</summary>
    public virtual PlayableBehaviour Clone() => (PlayableBehaviour)MemberwiseClone();
}
