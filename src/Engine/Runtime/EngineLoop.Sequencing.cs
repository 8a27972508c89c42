using Engine.Random;
using Engine.Sequencing;

namespace Engine.Runtime;

public sealed partial class EngineLoop
{
    private Sequencer? sequencer;
    private RandomSource? random;

    /// <summary>The loop's playing sequence directors, made when the first one plays. Main thread.</summary>
    internal Sequencer Sequencer => sequencer ??= new Sequencer(this);

    /// <summary>The loop's random generator (<see cref="EngineRandom"/>), made on first use. Main thread.</summary>
    internal RandomSource Random => random ??= new RandomSource(EngineRandom.DefaultSeed);
}
