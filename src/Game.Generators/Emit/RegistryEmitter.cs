/*
 * Builds, as text, the C# source of the generated partial class Reflection. Emit walks
 * set.Registered three times, for the number list, the number-to-type switch and the
 * number-to-instance switch. SchemaSet has already sorted that list and dropped repeated numbers,
 * so the three members agree and neither switch gets the same arm twice.
 */
using System.Globalization;
using System.Linq;
using Quillfrost.Generators.Schema;

namespace Quillfrost.Generators.Emit;

/// <summary>Emits the registry's table: every record and value record under its message number.</summary>
internal static class RegistryEmitter
{
    public static string Emit(SchemaSet set)
    {
        var w = new CodeWriter();
        w.Open("public static partial class Reflection");
        w.Doc("Every registered message number, in increasing order.");
        string numbers = string.Join(", ", set.Registered.Select(d => d.Number.ToString(CultureInfo.InvariantCulture)));
        // Doubled braces come out as single ones: numbers 5 and 9 give "new ushort[] { 5, 9 }".
        w.Line($"public static global::System.ReadOnlySpan<ushort> Numbers => new ushort[] {{ {numbers} }};");
        w.Line();

        w.Doc("The message class of a number, or null for a number that is not registered.");
        w.Open("public static global::System.Type? getProtoType(ushort number) => number switch");
        foreach (SchemaDecl decl in set.Registered)
        {
            w.Line($"{decl.Number.ToString(CultureInfo.InvariantCulture)} => typeof({decl.Name}),");
        }

        w.Line("_ => null,");
        w.Close("};");
        w.Line();

        w.Doc("A new default instance of the number's message class, or null for a number that is not registered.");
        w.Open("public static IProtoObject? Create(ushort number) => number switch");
        foreach (SchemaDecl decl in set.Registered)
        {
            w.Line($"{decl.Number.ToString(CultureInfo.InvariantCulture)} => new {decl.Name}(),");
        }

        w.Line("_ => null,");
        w.Close("};");
        w.Close();
        // The writer's text is appended after formatting, because string.Format would read the
        // generated braces as placeholders.
        return string.Format(CultureInfo.InvariantCulture, Names.Header, "every schema file") + w;
    }
}
