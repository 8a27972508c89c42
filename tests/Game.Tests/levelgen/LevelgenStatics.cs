namespace Quillfrost.Tests.Levelgen;

/// <summary>
/// The module table in use and the shared generator are process-wide (as one world has them), so the tests that set
/// them run one at a time, apart from the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LevelgenStatics
{
    public const string Name = "Levelgen statics";
}
