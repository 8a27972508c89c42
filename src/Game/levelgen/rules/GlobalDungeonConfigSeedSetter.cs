using Engine.Assets;
using Engine.LevelDesign;
using Engine.Runtime;

namespace Quillfrost.Levelgen;

/// <summary>
/// Gives each generated level the next seed of one run-wide sequence: when the component comes into being (with its
/// scene object or template copy) it sets its configuration's seed to the sequence's state minus 1 and advances the
/// state one xorshift step (13, 17, 5); the first state is 0xD12310CD. The sequence is never reset in play, also not
/// across scenes, so two runs that create their levels in the same order get the same seeds. A setter without a
/// configuration still advances it. Main thread.
/// </summary>
[ContentType]
public sealed class GlobalDungeonConfigSeedSetter : Component
{
    /// <summary>The first state of the run's sequence.</summary>
    public const uint FirstState = 0xD12310CD;

    /// <summary>The run's xorshift state.</summary>
    public static uint levelGenRandomSeed;

    /// <summary>Whether the state has been given its first value.</summary>
    public static bool statinited;

    /// <summary>The configuration whose seed this sets.</summary>
    public DungeonConfig? dc { get; set; }

    /// <summary>The next seed of the sequence (the state before the step, minus 1), advancing it.</summary>
    internal static uint NextSeed()
    {
        if (!statinited)
        {
            levelGenRandomSeed = FirstState;
            statinited = true;
        }

        uint s = levelGenRandomSeed;
        uint x = s ^ (s << 13);
        x ^= x >> 17;
        x ^= x << 5;
        levelGenRandomSeed = x;
        return unchecked(s - 1);
    }

    /// <summary>Starts the sequence again, as a new process would (tests).</summary>
    internal static void ResetState()
    {
        levelGenRandomSeed = 0;
        statinited = false;
    }

    protected override void Awake()
    {
        uint seed = NextSeed();
        if (dc is not null)
        {
            dc.Seed = seed;
        }
    }
}
