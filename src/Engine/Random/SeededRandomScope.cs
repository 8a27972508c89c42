namespace Engine.Random;

/// <summary>
/// A section of draws from a given seed (<see cref="EngineRandom.Seeded"/>): disposing it gives the generator back
/// the state it had before the section, so the draws outside it go on as if the section had not been. Dispose it
/// once, on the main thread of the loop it was made on; a copy disposed again sets that state again.
/// </summary>
public readonly struct SeededRandomScope : IDisposable
{
    private readonly RandomState saved;

    internal SeededRandomScope(RandomState saved) => this.saved = saved;

    /// <summary>Restores the state the generator had when the section began.</summary>
    public void Dispose() => EngineRandom.State = saved;
}
