namespace Quillfrost.Tests.Protocol;

/// <summary>
/// Tests that fill or measure the decoder's process-wide text cache: they run alone, so that another test's random
/// texts never evict the names a steady-state measurement relies on.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TextCacheCollection
{
    public const string Name = "Protocol text cache";
}
