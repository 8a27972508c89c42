using BenchmarkDotNet.Attributes;
using Quillfrost.Gameplay;
using Quillfrost.Protocol;

namespace Bench.Gameplay;

/// <summary>
/// The score formula over a player's live stat table, as the registry runs it whenever a player's stats are
/// refreshed: one call on a full table of sixteen stats with shots fired, so the accuracy term is computed.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ScoreBenchmarks
{
    private readonly ArrayInt stats = new();

    [GlobalSetup]
    public void Setup()
    {
        int[] values = [20, 15, 1, 25, 3, 4, 40, 0, 0, 12, 2, 900, 5, 1, 1, 250];
        for (int i = 0; i < values.Length; i++)
        {
            stats[i] = values[i];
        }
    }

    [Benchmark]
    public int CalculateTotalScoreFromArrayInt() => ScoreUtls.CalculateTotalScoreFromArrayInt(stats);
}
