namespace Quillfrost.EndToEnd;

/// <summary>
/// The end-to-end tests that must not run beside the others: they look at what the whole machine holds (the
/// display numbers' files), which another test's display may take at any moment. xunit runs this collection after
/// the side-by-side ones have finished. Every other test class is a collection of its own and runs beside the rest:
/// each starts its own processes, display, loopback ports and per-user folder.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAloneCollection
{
    public const string Name = "runs alone";
}
