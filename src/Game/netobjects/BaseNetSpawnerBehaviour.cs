using Engine.Sequencing;

namespace Quillfrost.NetObjects;

/// <summary>A clip of the spawner track: its multiplier (0 when not authored). Main thread only, inside the sequencer.</summary>
public sealed class BaseNetSpawnerBehaviour : PlayableBehaviour
{
    public float mul;
}
