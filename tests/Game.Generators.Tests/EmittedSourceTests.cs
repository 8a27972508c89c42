using Microsoft.CodeAnalysis.CSharp;

namespace Quillfrost.Generators.Tests;

/// <summary>
/// The source the generator emits for a schema that takes every form of the language (Golden/sample.wire), held
/// to a stored copy (Golden/sample.generated.txt). A change to the emitters shows here as a diff to review; after
/// an intended one, store the new output with <c>QUILLFROST_UPDATE_GOLDEN=1 dotnet test tests/Game.Generators.Tests</c>.
/// </summary>
public sealed class EmittedSourceTests
{
    // The emitted header names the schema from its family folder on, so the path is given as a build gives it.
    private const string SchemaPath = "/repo/src/Game/protocol/sample/sample.wire";

    [Fact]
    public void TheSampleSchemaEmitsTheStoredSource()
    {
        GeneratorRun run = GeneratorRun.Of(SchemaPath, GoldenFile.Read("sample.wire"));

        Assert.Empty(run.Diagnostics);
        GoldenFile.Match("sample.generated.txt", string.Concat(run.Sources.Select(s => $"//// {s.HintName}\n{s.Text}\n")));
    }

    [Fact]
    public void EveryEmittedFileIsCSharpWithoutSyntaxErrors()
    {
        GeneratorRun run = GeneratorRun.Of(SchemaPath, GoldenFile.Read("sample.wire"));

        Assert.NotEmpty(run.Sources);
        foreach (var (hint, text) in run.Sources)
        {
            var errors = CSharpSyntaxTree.ParseText(text).GetDiagnostics().Select(d => d.ToString()).ToList();
            Assert.True(errors.Count == 0, $"{hint}:\n{string.Join("\n", errors)}");
        }
    }

    [Fact]
    public void TheOutputDoesNotDependOnTheOrderFilesAreGivenIn()
    {
        (string, string) points = ("/repo/protocol/a/a.wire", "record Point 1\n    x f32\n");
        (string, string) paths = ("/repo/protocol/b/b.wire", "array Path of Point\nrecord Walk 2\n    path Path\n");

        GeneratorRun forward = GeneratorRun.Of(points, paths);
        GeneratorRun backward = GeneratorRun.Of(paths, points);

        Assert.Empty(forward.Diagnostics);
        Assert.Equal(forward.Sources, backward.Sources);
    }
}
