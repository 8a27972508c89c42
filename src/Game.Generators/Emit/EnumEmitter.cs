/*
 * Turns one enum declaration into C# text, members in the order the schema lists them, behind the
 * shared header.
 */
using System.Globalization;
using Quillfrost.Generators.Schema;

namespace Quillfrost.Generators.Emit;

/// <summary>Emits a wire enum with the underlying type its schema names.</summary>
internal static class EnumEmitter
{
    public static string Emit(SchemaDecl decl, string relativePath)
    {
        var w = new CodeWriter();
        w.Doc(decl.Doc);
        if (decl.IsFlags)
        {
            w.Line("[global::System.Flags]");
        }

        w.Open($"public enum {decl.Name} : {WireTypes.CsType(decl.EnumBase)}");
        foreach (SchemaEnumMember member in decl.Members)
        {
            w.Doc(member.Doc);
            w.Line($"{Names.Id(member.Name)} = {member.Value},");
        }

        w.Close();
        // Only the header goes through string.Format; the body is joined afterwards, so its braces
        // are not read as placeholders.
        return string.Format(CultureInfo.InvariantCulture, Names.Header, relativePath) + w;
    }
}
