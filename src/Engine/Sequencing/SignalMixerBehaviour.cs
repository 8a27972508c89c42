using Engine.Runtime;

namespace Engine.Sequencing;

/// <summary>
/// The signal track's mixer, one per playing: it remembers the time of the last evaluation and sends the signals
/// passed since then. The first evaluation of a playing sends those at its own time and within the frame's advance
/// before it, and every earlier retroactive one. Main thread only, inside the sequencer.
/// </summary>
internal sealed class SignalMixerBehaviour(List<SignalEmitter> signals) : PlayableBehaviour
{
    private readonly List<ISignalReceiver> receivers = [];
    private readonly bool[] sent = new bool[signals.Count];
    private double last = double.NaN;

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        double now = info.time;
        bool first = double.IsNaN(last);
        bool backward = !first && now < last;
        double from = first || backward ? now - Math.Max(0.0, info.deltaTime * info.effectiveSpeed) : last;
        last = now;
        for (int i = 0; i < signals.Count; i++)
        {
            var signal = signals[i];
            if (signal.time > now)
            {
                break;
            }

            if (signal.emitOnce && sent[i])
            {
                continue;
            }

            bool passed = first || backward ? signal.time >= from || (first && signal.retroactive) : signal.time > from;
            if (passed)
            {
                sent[i] = true;
                Send(playerData, signal.argument);
            }
        }
    }

    private void Send(object? bound, int argument)
    {
        if (bound is ISignalReceiver receiver)
        {
            receiver.OnSignal(argument);
            return;
        }

        var target = bound switch
        {
            SceneObject obj => obj,
            Component component => component.SceneObject,
            _ => null,
        };
        if (target is null || target.IsDestroyed)
        {
            return;
        }

        // The receivers are copied first: one may add or remove components.
        target.GetComponents(receivers);
        try
        {
            foreach (var each in receivers)
            {
                each.OnSignal(argument);
            }
        }
        finally
        {
            receivers.Clear();
        }
    }
}
