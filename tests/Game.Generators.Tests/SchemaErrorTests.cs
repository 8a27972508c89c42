/*
 * Feeds faulty wire schemas, held as strings, to the generator through GeneratorRun.Of and
 * compares the diagnostics that come back as whole records, which pins rule, path, line and
 * wording together. The theory takes its cases from BadSchemas; the facts after it cover what a
 * table row cannot: names read back from emitted code, two files in one run, and several faults in
 * one file. The tests share only constant data, and each run creates its own driver.
 * GeneratorRun.Of throws when the generator itself throws and asserts that each diagnostic is an
 * error, so such failures surface before the assertions here.
 */
using System.Reflection;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Quillfrost.Generators.Tests;

/// <summary>
/// Each fault a schema can hold, with the one error the generator must report for it: the rule, the line (one-based,
/// as the build prints it) and the text. A schema with an error generates nothing.
/// </summary>
public sealed class SchemaErrorTests
{
    /// <summary>
    /// Nothing is read from this path: the schema text travels with it. It comes back as the path
    /// of each diagnostic, and two rows of BadSchemas also expect it inside the message, where the
    /// error points to an earlier declaration.
    /// </summary>
    private const string SchemaPath = "/repo/src/Game/protocol/bad/bad.wire";

    /// <summary>Schema text, rule, line, message.</summary>
    public static TheoryData<string, string, int, string> BadSchemas => new()
    {
        // Lines that do not parse.
        { "    x i32\n", "QFW001", 1, "An indented line belongs to no declaration" },
        { "# a comment\n\nrecord\n", "QFW001", 3, "Expected a declaration: record, value, array, map or enum, then a name" },
        { "record 9Lives 1\n", "QFW001", 1, "Expected a declaration: record, value, array, map or enum, then a name" },
        { "struct S 1\n", "QFW001", 1, "Unknown declaration 'struct'" },
        { "record R\n", "QFW001", 1, "Expected 'record R NUMBER' with a message number from 1 to 65535" },
        { "record R 0\n", "QFW001", 1, "Expected 'record R NUMBER' with a message number from 1 to 65535" },
        { "value V 65536\n", "QFW001", 1, "Expected 'value V NUMBER' with a message number from 1 to 65535" },
        { "record R 1 2\n", "QFW001", 1, "Expected 'record R NUMBER' with a message number from 1 to 65535" },
        { "array A of\n", "QFW001", 1, "Expected 'array A of TYPE'" },
        { "array A in i32\n", "QFW001", 1, "Expected 'array A of TYPE'" },
        { "map M of string string\n", "QFW001", 1, "Expected 'map M of KEY to VALUE'" },
        { "enum E f32\n", "QFW001", 1, "Expected 'enum E INTEGER_TYPE' with an optional 'flags'" },
        { "enum E u8 [flags]\n", "QFW001", 1, "Expected 'enum E INTEGER_TYPE' with an optional 'flags'" },
        { "record R 1\n    x f32\n    y\n", "QFW001", 3, "Expected a field: NAME TYPE, or NAME TYPE as HELD_TYPE" },
        { "record R 1\n    x u8 as\n", "QFW001", 2, "Expected a field: NAME TYPE, or NAME TYPE as HELD_TYPE" },
        { "record R 1\n    x f32 as f64\n", "QFW001", 2, "'as' widens an integer wire type into another integer type" },
        { "enum E u8\n    A 0\n    B\n", "QFW001", 3, "Expected an enum member: NAME VALUE" },
        { "enum E u8\n    A 0x1\n", "QFW001", 2, "Expected an enum member: NAME VALUE" },
        { "array A of i32\n    x i32\n", "QFW001", 2, "An array declaration takes no indented lines" },
        { "map M of u64 to i32\n\n    x i32\n", "QFW001", 3, "A map declaration takes no indented lines" },

        // A declaration that does not parse: its own lines are not reported again, one error each.
        { "record R\n    x i32\n    y i32\n", "QFW001", 1, "Expected 'record R NUMBER' with a message number from 1 to 65535" },

        // Types that are unknown or do not fit.
        { "record R 1\n    x f32\n    y Vector\n", "QFW002", 3, "'Vector' is not a wire type, record, array or map" },
        { "enum E u8\n    A 0\nrecord R 1\n    e E\n", "QFW002", 4, "'E' is not a wire type, record, array or map" },
        { "value V 1\n    x f32\nrecord R 2\n    v V\n", "QFW002", 4, "'V' is a value record, which is sent alone and held by no field" },
        { "record P 1\n    x f32\nvalue V 2\n    p P\n", "QFW002", 4, "A value record holds numbers, strings and rotations only" },
        { "record R 1\n    x u16 as i16\n", "QFW002", 2, "'i16' cannot hold every u16 value" },
        { "record R 1\n    x i32 as u64\n", "QFW002", 2, "'u64' cannot hold every i32 value" },
        { "record R 1\n    x i32\n    self R\n", "QFW002", 3, "'R' would hold itself inline through 'self'" },
        { "map M of i32 to string\n", "QFW002", 1, "A map key is u64 or string, not 'i32'" },
        { "array A of rotation\n", "QFW002", 1, "An element is a number, a string or a record, not 'rotation'" },
        { "map N of u64 to i32\n\nmap M of u64 to N\n", "QFW002", 3, "A value is a number, a string or a record, not 'N'" },

        // Names.
        { "record u8 1\n", "QFW003", 1, "'u8' is a built-in wire type" },
        { "record R 1\n\nrecord R 2\n", "QFW003", 3, $"'R' is declared twice (first at {SchemaPath}:1)" },
        { "record R 1\n    x i32\n    x f32\n", "QFW003", 3, "'R' has two fields named 'x'" },
        { "record R 1\n    R i32\n", "QFW003", 2, "A field of 'R' cannot share its record's name" },
        { "record R 1\n    Clear i32\n", "QFW003", 2, "A field of 'R' cannot be named 'Clear', a member every record has" },
        { "record class 1\n", "QFW003", 1, "'class' is a C# keyword" },
        { "array points of i32\n", "QFW003", 1, "'points' has lower-case letters only, which C# keeps for its own keywords" },
        { "record Reflection 1\n", "QFW003", 1, "'Reflection' is taken by the generated registry, Reflection" },
        { "array REFLECTION of i32\n", "QFW003", 1, "'REFLECTION' is taken by the generated registry, Reflection" },
        { "enum E u8\n    A 0\n    A 1\n", "QFW003", 3, "'E' has two members named 'A'" },
        { "record Point 1\n\narray POINT of i32\n", "QFW003", 3, $"'POINT' differs only in case from 'Point' (at {SchemaPath}:1), which the generated file names cannot tell apart" },

        // Numbers.
        { "record A 7\n\nvalue B 7\n", "QFW004", 3, "Message number 7 is taken by 'A'" },
        { "enum E u8\n    A 255\n    B 256\n", "QFW004", 3, "256 is outside the range of u8 (0 to 255)" },
        { "enum E u16\n    A -1\n", "QFW004", 2, "-1 is outside the range of u16 (0 to 65535)" },
        { "enum E i8\n    A -129\n", "QFW004", 2, "-129 is outside the range of i8 (-128 to 127)" },
        { "enum E u64\n    A 18446744073709551616\n", "QFW004", 2, "18446744073709551616 is outside the range of u64 (0 to 18446744073709551615)" },
    };

    [Theory]
    [MemberData(nameof(BadSchemas))]
    public void EachFaultIsReportedOnceAtItsLine(string schema, string id, int line, string message)
    {
        // Each row is a run of its own, so rows can reuse names such as R and message number 1
        // without clashing.
        GeneratorRun run = GeneratorRun.Of(SchemaPath, schema);

        Assert.Equal([new SchemaDiagnostic(id, SchemaPath, line, message)], run.Diagnostics);
        // Sound declarations beside the fault are held back too: record P in the row where value V
        // holds a P is valid, yet gets no source.
        Assert.Empty(run.Sources);
    }

    /// <summary>
    /// Every member the generated record class has besides its fields, read from the emitted source, is refused as a
    /// field name: a field of that name would not compile, and the build would fail in the generated file instead.
    /// </summary>
    [Fact]
    public void AFieldCannotTakeTheNameOfAnyMemberOfTheGeneratedRecord()
    {
        // A record of a fixed largest form, one with a text and a value record: their generated members differ.
        var run = GeneratorRun.Of(SchemaPath, "record F 1\n    x i32\nrecord S 2\n    x i32\n    s string\nvalue V 3\n    x u8\n");
        // The names come from the syntax tree of the emitted text, so a member added to the
        // emitters is tested here without a list to maintain. The registry is left out because its
        // members are not a record's, and x and s because they are the schema's own fields.
        var members = run.Sources.Where(s => s.HintName != "Reflection.g.cs")
            .SelectMany(s => CSharpSyntaxTree.ParseText(s.Text).GetRoot().DescendantNodes().OfType<TypeDeclarationSyntax>())
            .SelectMany(type => type.Members).Select(NameOf).OfType<string>().Except(["x", "s"]).ToList();
        // Members inherited from object appear in the emitted text only where overridden, so
        // reflection adds them. Private methods are dropped, and overloads such as Equals repeat a
        // name, hence the Distinct below.
        members.AddRange(typeof(object).GetMembers(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static)
            .Where(m => m is MethodInfo { IsPrivate: false }).Select(m => m.Name));

        // Assert.All passes for whatever list it gets, so a known generated name must be present
        // to prove that the emitted source was really read.
        Assert.Contains("WriteFields", members);
        Assert.All(members.Distinct(), name => Assert.Equal(
            [new SchemaDiagnostic("QFW003", SchemaPath, 2, $"A field of 'R' cannot be named '{name}', a member every record has")],
            GeneratorRun.Of(SchemaPath, $"record R 1\n    {name} i32\n").Diagnostics));
        Assert.Contains("ReadRun", members);

        // Constructors, operators and nested types give null, which OfType drops; a constructor
        // bears its record's name, a case BadSchemas covers with another message. Explicit
        // interface implementations are skipped because a field of the same simple name does not
        // clash with them. Single throws if one field declaration ever holds several variables.
        static string? NameOf(MemberDeclarationSyntax member) => member switch
        {
            MethodDeclarationSyntax m when m.ExplicitInterfaceSpecifier is null => m.Identifier.Text,
            PropertyDeclarationSyntax p when p.ExplicitInterfaceSpecifier is null => p.Identifier.Text,
            FieldDeclarationSyntax f => f.Declaration.Variables.Single().Identifier.Text,
            _ => null,
        };
    }

    [Fact]
    public void AFaultInOneFileIsReportedInThatFileAndStopsTheWholeBuild()
    {
        // Field a uses record A from the other file and must resolve, which leaves Missing as the
        // only fault.
        GeneratorRun run = GeneratorRun.Of(
            ("/repo/protocol/a/a.wire", "record A 1\n    x i32\n"),
            ("/repo/protocol/b/b.wire", "# B's record\n\nrecord B 2\n    a A\n    z Missing\n"));

        Assert.Equal([new SchemaDiagnostic("QFW002", "/repo/protocol/b/b.wire", 5, "'Missing' is not a wire type, record, array or map")], run.Diagnostics);
        // The first file has no fault, but it gets no source either.
        Assert.Empty(run.Sources);
    }

    [Fact]
    public void EveryFaultOfAFileIsReportedNotOnlyTheFirst()
    {
        GeneratorRun run = GeneratorRun.Of(SchemaPath, "record R 1\n    x Nothing\n\nrecord S 1\n\narray A of\n");

        // The order counts as well: faults come back by line, not grouped by rule.
        Assert.Equal([2, 4, 6], run.Diagnostics.Select(d => d.Line));
    }
}
