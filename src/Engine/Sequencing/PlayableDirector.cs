using Engine.Assets;
using Engine.Runtime;

namespace Engine.Sequencing;

/// <summary>
/// Plays a <see cref="SequenceAsset"/>: builds a graph of its tracks (a mixer per track, a node per clip) when it
/// starts, advances its time each frame after all updates by the frame time × the root node's speed, sets each
/// clip's weight from its fades and evaluates every mixer with the object bound to its track, and destroys the
/// graph when it stops. Main thread only; the playing controls may be called in any lifecycle step after Awake.
/// </summary>
[ContentType]
public sealed partial class PlayableDirector : Component
{
    private readonly Dictionary<TrackAsset, object?> genericBindings = [];
    private double time;

    /// <summary>The sequence played.</summary>
    public SequenceAsset? playableAsset;

    /// <summary>Starts playing at the first frame.</summary>
    public bool playOnAwake;

    public DirectorWrapMode extrapolationMode = DirectorWrapMode.Hold;

    public DirectorUpdateMode timeUpdateMode = DirectorUpdateMode.GameTime;

    /// <summary>The time a new playing starts from, seconds.</summary>
    public double initialTime;

    /// <summary>Authored track bindings; <see cref="SetGenericBinding"/> adds or replaces one in code.</summary>
    public List<SequenceBinding> bindings = [];

    /// <summary>Raised when playing starts, is paused and stops.</summary>
    public event Action<PlayableDirector>? played;

    public event Action<PlayableDirector>? paused;

    public event Action<PlayableDirector>? stopped;

    /// <summary>The current time on the sequence, seconds; setting it takes effect at the next evaluation.</summary>
    [ContentIgnore]
    public double Time
    {
        get => time;
        set => time = value;
    }

    /// <summary>The sequence's duration, seconds; 0 without one.</summary>
    public double Duration => playableAsset?.duration ?? 0.0;

    [ContentIgnore]
    public PlayState State { get; private set; } = PlayState.Paused;

    /// <summary>The graph of the current playing, or none while stopped.</summary>
    public PlayableGraph? PlayableGraph { get; private set; }

    /// <summary>The graph's root node, or none while stopped.</summary>
    public Playable? Root => PlayableGraph?.GetRootPlayable(0);

    /// <summary>Binds the track to an object (none unbinds it); an existing graph sees it at its next evaluation.</summary>
    public void SetGenericBinding(TrackAsset track, object? value)
    {
        ArgumentNullException.ThrowIfNull(track);
        genericBindings[track] = value;
    }

    /// <summary>The object the track drives: a binding set in code, else the authored one, else none.</summary>
    public object? GetGenericBinding(TrackAsset track)
    {
        ArgumentNullException.ThrowIfNull(track);
        if (genericBindings.TryGetValue(track, out var bound))
        {
            return bound;
        }

        foreach (var binding in bindings)
        {
            if (ReferenceEquals(binding.track, track) && binding.target is { IsDestroyed: false } target)
            {
                return track.BindingType is { } type && typeof(Component).IsAssignableFrom(type) ? target.GetComponent(type) : target;
            }
        }

        return null;
    }

    /// <summary>
    /// Starts playing from <see cref="initialTime"/> with a new graph; resumes when paused with a graph. Nothing
    /// without a sequence.
    /// </summary>
    public void Play()
    {
        if (playableAsset is null)
        {
            return;
        }

        if (PlayableGraph is null)
        {
            time = initialTime;
            BuildGraph();
        }

        State = PlayState.Playing;
        Loop.Sequencer.Add(this);
        played?.Invoke(this);
    }

    /// <summary>Plays another sequence from the start.</summary>
    public void Play(SequenceAsset asset)
    {
        if (!ReferenceEquals(asset, playableAsset))
        {
            DestroyGraph();
            playableAsset = asset;
        }

        Play();
    }

    /// <summary>Holds the time where it is; the graph stays.</summary>
    public void Pause()
    {
        if (State != PlayState.Playing)
        {
            return;
        }

        State = PlayState.Paused;
        paused?.Invoke(this);
    }

    /// <summary>Plays on from a pause.</summary>
    public void Resume()
    {
        if (PlayableGraph is not null && State == PlayState.Paused)
        {
            State = PlayState.Playing;
            Loop.Sequencer.Add(this);
        }
    }

    /// <summary>Destroys the graph (its behaviours hear it) and stops; the time stays where it was. Nothing when stopped.</summary>
    public void Stop()
    {
        if (PlayableGraph is null)
        {
            return;
        }

        DestroyGraph();
        State = PlayState.Paused;
        stopped?.Invoke(this);
    }

    /// <summary>
    /// Builds the graph anew from the sequence (the old one is destroyed first), keeping the time and whether it
    /// plays; builds one when stopped, without playing.
    /// </summary>
    public void RebuildGraph()
    {
        DestroyGraph();
        if (playableAsset is not null)
        {
            BuildGraph();
        }
    }

    /// <summary>Evaluates the sequence at the current time (building a graph when there is none).</summary>
    public void Evaluate()
    {
        if (playableAsset is null)
        {
            return;
        }

        if (PlayableGraph is null)
        {
            BuildGraph();
        }

        EvaluateGraph(0f);
    }

    protected override void Start()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    protected override void OnDisable() => Loop.Sequencer.Remove(this);

    protected override void OnEnable()
    {
        if (State == PlayState.Playing)
        {
            Loop.Sequencer.Add(this);
        }
    }

    protected override void OnDestroy() => DestroyGraph();

    /// <summary>Advances a playing director by a frame; the sequencer calls it after all updates.</summary>
    internal void Advance(float unscaledDelta, float scaledDelta)
    {
        if (State != PlayState.Playing || PlayableGraph is null || timeUpdateMode == DirectorUpdateMode.Manual)
        {
            return;
        }

        float delta = timeUpdateMode == DirectorUpdateMode.UnscaledGameTime ? unscaledDelta : scaledDelta;
        double speed = Root?.GetSpeed() ?? 1.0;
        time += delta * speed;
        double length = Duration;
        if (time >= length)
        {
            switch (extrapolationMode)
            {
                case DirectorWrapMode.Loop when length > 0.0:
                    time %= length;
                    break;
                case DirectorWrapMode.None:
                    time = length;
                    EvaluateGraph(delta);
                    Stop();
                    return;
                default:
                    time = length;
                    break;
            }
        }

        EvaluateGraph(delta);
    }
}
