/*
 * Compares three ways of writing an advancing counter as digits: a new string, a reused
 * StaticString and a reused char array.
 */
using BenchmarkDotNet.Attributes;
using Quillfrost.Core;

namespace Bench.Core;

/// <summary>Formatting an integer into fixed text without allocating, against the allocating int.ToString().</summary>
[MemoryDiagnoser]
public class StaticStringBenchmarks
{
    private readonly StaticString text = new(8) { Alignment = StaticString.CharAlignment.Right };
    private readonly char[] chars = new char[16];
    /// <summary>
    /// The remainder taken from it has at most seven digits, plus a sign after int overflow, so
    /// eight characters are enough.
    /// </summary>
    private int value = 1234567;

    [Benchmark(Baseline = true)]
    public string IntToString() => (value++ % 10_000_000).ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Benchmark]
    public string StaticStringSet()
    {
        text.Set(value++ % 10_000_000);
        return text.Value;
    }

    [Benchmark]
    public int ToCharsNonAlloc() => Utls.ToCharsNonAlloc(value++ % 10_000_000, chars, 0);
}
