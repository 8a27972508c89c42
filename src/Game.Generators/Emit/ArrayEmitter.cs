using System;
using System.Globalization;
using Quillfrost.Generators.Schema;

namespace Quillfrost.Generators.Emit;

/// <summary>
/// Emits an array class. The storage, spare-element and codec rules live in the hand-written bases
/// (ProtoNumberArray, ProtoStringArray, ProtoRecordArray); a leaf names its element and the fewest bytes one takes.
/// </summary>
internal static class ArrayEmitter
{
    public static string Emit(SchemaSet set, SchemaDecl decl, string relativePath)
    {
        ResolvedType element = set.Resolve(decl.ElementType)!;
        string name = decl.Name;
        string baseType = element.Kind switch
        {
            TypeKind.Number => $"ProtoNumberArray<{element.CsType}>",
            TypeKind.String => "ProtoStringArray",
            TypeKind.Record => $"ProtoRecordArray<{element.CsType}>",
            _ => throw new InvalidOperationException("unchecked array element"),
        };

        var w = new CodeWriter();
        w.Doc(decl.Doc);
        w.Open($"public sealed partial class {name} : {baseType}, IProtoRecord<{name}>");
        if (element.Kind == TypeKind.Record)
        {
            int min = Math.Max(1, set.MinSize(element.Decl!));
            w.Line($"private protected override int MinElementSize => {min.ToString(CultureInfo.InvariantCulture)};");
            w.Line();
        }

        w.Doc("Makes this array equal to the source: element by element, into this array's own elements.");
        w.Line($"public void Copy({name} source) => CopyFrom(source);");
        w.Close();
        return string.Format(CultureInfo.InvariantCulture, Names.Header, relativePath) + w;
    }
}
