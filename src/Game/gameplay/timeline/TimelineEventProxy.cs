using Engine.Assets;
using Engine.Runtime;
using Engine.Sequencing;

namespace Quillfrost.Gameplay;

/// <summary>
/// Beside a timeline (a spawner's, say): relays the timeline's integer signals to whoever listens to
/// <see cref="eventById"/>, such as the <see cref="AttachToTimelineProxy"/> of each prop the spawner made. A signal
/// track bound to this object calls <see cref="TriggerEvent"/>. Content type; main thread only.
/// </summary>
[ContentType]
public sealed class TimelineEventProxy : Component, ISignalReceiver
{
    /// <summary>Invoked with each signal's number.</summary>
    public SceneEvent<int> eventById = new();

    /// <summary>Invokes <see cref="eventById"/> with the number; bound to timeline signals.</summary>
    public void TriggerEvent(int id) => eventById.Invoke(id);

    /// <summary>A signal of a track bound to this object.</summary>
    public void OnSignal(int argument) => TriggerEvent(argument);
}
