/*
 * Feeds the text of the additional files ending in .wire through one incremental pipeline
 * registered by Initialize. Generate parses them all into a shared declaration list and a shared
 * error list, and SchemaSet.Build joins these into one set. If the set holds errors, they become
 * compiler diagnostics through RuleOf and LocationOf; otherwise each declaration goes to the
 * emitter for its kind, and one registry source closes the run.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.IO;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;
using Quillfrost.Generators.Emit;
using Quillfrost.Generators.Schema;

namespace Quillfrost.Generators;

/// <summary>
/// Generates the protocol's classes from the project's *.wire files (given as AdditionalFiles). Every file of a
/// build is read together, so a record of one family may hold an array of another; faults in a schema are build
/// errors at their line.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class WireSchemaGenerator : IIncrementalGenerator
{
    /// <summary>
    /// The whole message is passed as the argument of "{0}", so braces inside a schema message are
    /// not read as format items.
    /// </summary>
    private static readonly DiagnosticDescriptor SyntaxRule =
        new DiagnosticDescriptor("QFW001", "Wire schema syntax", "{0}", "WireSchema", DiagnosticSeverity.Error, true);

    private static readonly DiagnosticDescriptor TypeRule =
        new DiagnosticDescriptor("QFW002", "Wire schema type", "{0}", "WireSchema", DiagnosticSeverity.Error, true);

    private static readonly DiagnosticDescriptor NameRule =
        new DiagnosticDescriptor("QFW003", "Wire schema name", "{0}", "WireSchema", DiagnosticSeverity.Error, true);

    private static readonly DiagnosticDescriptor NumberRule =
        new DiagnosticDescriptor("QFW004", "Wire schema number", "{0}", "WireSchema", DiagnosticSeverity.Error, true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        // A file whose text cannot be read counts as empty. Plain strings compare by value, which
        // lets the pipeline recognise unchanged input.
        IncrementalValuesProvider<(string Path, string Text)> files = context.AdditionalTextsProvider
            .Where(static file => file.Path.EndsWith(".wire", StringComparison.OrdinalIgnoreCase))
            .Select(static (file, cancel) => (file.Path, file.GetText(cancel)?.ToString() ?? ""));

        // Collecting first means a change in one schema regenerates the output of all.
        context.RegisterSourceOutput(files.Collect(), static (output, all) => Generate(output, all));
    }

    private static void Generate(SourceProductionContext output, ImmutableArray<(string Path, string Text)> files)
    {
        var decls = new List<SchemaDecl>();
        var errors = new List<SchemaError>();
        // Ordinal order keeps the output independent of the order in which the build lists the
        // files.
        foreach (var (path, text) in files.OrderBy(f => f.Path, StringComparer.Ordinal))
        {
            SchemaParser.Parse(path, text, decls, errors);
        }

        SchemaSet set = SchemaSet.Build(decls, errors);
        foreach (SchemaError error in set.Errors)
        {
            output.ReportDiagnostic(Diagnostic.Create(RuleOf(error.Id), LocationOf(error), error.Message));
        }

        // One error in any schema withholds every source, the registry included.
        if (set.Errors.Count > 0)
        {
            return;
        }

        foreach (SchemaDecl decl in set.Decls)
        {
            // The last arm takes every remaining kind, so a new DeclKind needs its own arm above
            // it.
            string source = decl.Kind switch
            {
                DeclKind.Record or DeclKind.Value => RecordEmitter.Emit(set, decl, Relative(decl.Path)),
                DeclKind.Array => ArrayEmitter.Emit(set, decl, Relative(decl.Path)),
                DeclKind.Map => MapEmitter.Emit(set, decl, Relative(decl.Path)),
                _ => EnumEmitter.Emit(decl, Relative(decl.Path)),
            };
            // Names must be unique within the generator, "Reflection.g.cs" included, because
            // AddSource throws on a repeat.
            output.AddSource(SchemaSet.FileNameOf(decl), SourceText.From(source, System.Text.Encoding.UTF8));
        }

        output.AddSource("Reflection.g.cs", SourceText.From(RegistryEmitter.Emit(set), System.Text.Encoding.UTF8));
    }

    private static DiagnosticDescriptor RuleOf(string id) => id switch
    {
        "QFW001" => SyntaxRule,
        "QFW002" => TypeRule,
        "QFW003" => NameRule,
        _ => NumberRule,
    };

    private static Location LocationOf(SchemaError error)
    {
        var position = new LinePosition(Math.Max(0, error.Line), 0);
        return Location.Create(error.Path, new TextSpan(0, 0), new LinePositionSpan(position, position));
    }

    /// <summary>The schema path from its family folder on ("protocol/lobby/lobby.wire"), for the generated header.</summary>
    private static string Relative(string path)
    {
        string normal = path.Replace('\\', '/');
        // The last match wins: "/a/protocol/b/protocol/c.wire" gives "protocol/c.wire". Without a
        // match only the file name remains, so no machine-specific folder is passed on.
        int at = normal.LastIndexOf("/protocol/", StringComparison.Ordinal);
        return at >= 0 ? normal.Substring(at + 1) : Path.GetFileName(normal);
    }
}
