using Engine.Assets;
using Engine.Runtime;

namespace Engine.Sequencing;

/// <summary>
/// A track of signals with an integer argument: when the director's time moves forward past a signal, every
/// <see cref="ISignalReceiver"/> the track is bound to hears its argument (the bound component when it is one, else
/// the receivers on the bound object). Signals are sent in time order within one evaluation; a time that moves
/// backward (a loop, a jump) sends none for the stretch it skipped over. Content type; main thread only.
/// </summary>
[ContentType]
public sealed class SignalTrack : TrackAsset
{
    /// <summary>The track's signals; kept in time order when the graph is built.</summary>
    public List<SignalEmitter> signals = [];

    /// <summary>The later of the last clip's end and the last signal.</summary>
    public override double duration
    {
        get
        {
            double end = base.duration;
            foreach (var signal in signals)
            {
                if (signal is not null)
                {
                    end = Math.Max(end, signal.time);
                }
            }

            return end;
        }
    }

    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject owner, int inputCount)
    {
        ArgumentNullException.ThrowIfNull(graph);
        var ordered = new List<SignalEmitter>(signals.Count);
        foreach (var signal in signals)
        {
            if (signal is not null)
            {
                ordered.Add(signal);
            }
        }

        ordered.Sort(static (a, b) => a.time.CompareTo(b.time));
        return graph.CreatePlayable(new SignalMixerBehaviour(ordered), inputCount);
    }
}
