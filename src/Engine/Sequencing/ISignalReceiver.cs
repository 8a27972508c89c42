namespace Engine.Sequencing;

/// <summary>
/// A component that hears the signals of a <see cref="SignalTrack"/> bound to its object: each signal's integer
/// argument, once the director's time has passed the signal. Main thread, inside the director's evaluation.
/// </summary>
public interface ISignalReceiver
{
    void OnSignal(int argument);
}
