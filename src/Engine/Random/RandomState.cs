namespace Engine.Random;

/// <summary>
/// The whole state of the engine's random generator, as <see cref="EngineRandom.State"/> reads and writes it: setting
/// a state read earlier makes the generator repeat the draws that followed that read. The default value stands for
/// no state read; set, it starts the generator as a seed of 0 does. A plain value, any thread.
/// </summary>
public readonly struct RandomState : IEquatable<RandomState>
{
    internal RandomState(uint word) => Word = word;

    /// <summary>The generator's one 32-bit word.</summary>
    internal uint Word { get; }

    public static bool operator ==(RandomState left, RandomState right) => left.Equals(right);

    public static bool operator !=(RandomState left, RandomState right) => !left.Equals(right);

    public bool Equals(RandomState other) => Word == other.Word;

    public override bool Equals(object? obj) => obj is RandomState other && Equals(other);

    public override int GetHashCode() => (int)Word;
}
