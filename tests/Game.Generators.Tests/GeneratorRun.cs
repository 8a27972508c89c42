using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Text;

namespace Quillfrost.Generators.Tests;

/// <summary>One schema diagnostic as a developer reads it: its rule, file, one-based line and text.</summary>
public sealed record SchemaDiagnostic(string Id, string Path, int Line, string Message)
{
    public override string ToString() => $"{Path}:{Line}: {Id} {Message}";
}

/// <summary>
/// Runs the wire schema generator over schema files held in memory, through the compiler's own generator driver,
/// and collects what a build would get: the added sources by hint name and the diagnostics.
/// </summary>
public sealed class GeneratorRun
{
    private GeneratorRun(IReadOnlyList<(string HintName, string Text)> sources, IReadOnlyList<SchemaDiagnostic> diagnostics)
    {
        Sources = sources;
        Diagnostics = diagnostics;
    }

    /// <summary>The added sources, ordered by hint name.</summary>
    public IReadOnlyList<(string HintName, string Text)> Sources { get; }

    public IReadOnlyList<SchemaDiagnostic> Diagnostics { get; }

    /// <summary>Runs the generator over one schema file at <paramref name="path"/>.</summary>
    public static GeneratorRun Of(string path, string schema) => Of((path, schema));

    /// <summary>Runs the generator over the schema files together, as one build reads them.</summary>
    public static GeneratorRun Of(params (string Path, string Text)[] files)
    {
        var texts = files.Select(f => (AdditionalText)new SchemaText(f.Path, f.Text)).ToImmutableArray();
        GeneratorDriver driver = CSharpGeneratorDriver.Create(
            [new WireSchemaGenerator().AsSourceGenerator()], additionalTexts: texts);
        driver = driver.RunGenerators(CSharpCompilation.Create("Schemas"));
        GeneratorRunResult result = driver.GetRunResult().Results.Single();

        // A generator that throws is reported by the compiler as one warning with no line: never what a schema
        // fault should give, so the tests fail on it with the exception itself.
        if (result.Exception is not null)
        {
            throw new InvalidOperationException("The generator threw.", result.Exception);
        }

        var sources = result.GeneratedSources
            .Select(s => (s.HintName, s.SourceText.ToString()))
            .OrderBy(s => s.HintName, StringComparer.Ordinal)
            .ToArray();
        var diagnostics = result.Diagnostics.Select(Describe).ToArray();
        return new GeneratorRun(sources, diagnostics);
    }

    private static SchemaDiagnostic Describe(Diagnostic d)
    {
        FileLinePositionSpan span = d.Location.GetLineSpan();
        Assert.Equal(DiagnosticSeverity.Error, d.Severity);
        return new SchemaDiagnostic(d.Id, span.Path, span.StartLinePosition.Line + 1, d.GetMessage());
    }

    private sealed class SchemaText(string path, string text) : AdditionalText
    {
        public override string Path => path;

        public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(text);
    }
}
