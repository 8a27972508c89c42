namespace Quillfrost.EndToEnd;

/// <summary>
/// The end-to-end tests run one after another: each starts real client processes that keep to real time, and the
/// machine's cores are shared with the build.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EndToEndCollection
{
    public const string Name = "end to end";
}
