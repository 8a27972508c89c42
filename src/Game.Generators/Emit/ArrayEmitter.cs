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
            EmitRecordCodec(w, set, name, element, min);
        }

        w.Doc("Makes this array equal to the source: element by element, into this array's own elements.");
        w.Line($"public void Copy({name} source) => CopyFrom(source);");
        w.Close();
        return string.Format(CultureInfo.InvariantCulture, Names.Header, relativePath) + w;
    }

    /// <summary>
    /// The count and the elements, each written and read through its own class's field codec (a direct call, not
    /// one through the interface). Elements of a fixed largest form share one run: room for all of them at once.
    /// </summary>
    private static void EmitRecordCodec(CodeWriter w, SchemaSet set, string name, ResolvedType element, int min)
    {
        string t = element.CsType;
        int max = set.MaxSize(element);
        w.Open("internal override void WriteFields(ref ProtoWriter w)");
        w.Line("var elements = global::System.MemoryExtensions.AsSpan(items, 0, currentLen);");
        if (max >= 0)
        {
            if (set.HoldsRotation(element))
            {
                // An empty array writes no rotation, so the list and blob forms take it.
                w.Line("if (elements.Length > 0)");
                w.Line("{");
                w.Line("    w.CheckRotations();");
                w.Line("}");
                w.Line();
            }

            w.Line($"ref byte run = ref w.Room(checked(4 + (elements.Length * {t}.MaxWireSize)));");
            w.Line("WireRun.I32(ref run, 0, elements.Length);");
            w.Line("int at = 4;");
            w.Open("for (int i = 0; i < elements.Length; i++)");
            w.Line($"at += (elements[i] ??= new {t}()).WriteRun(ref global::System.Runtime.CompilerServices.Unsafe.Add(ref run, at));");
            w.Close();
            w.Line();
            w.Line("w.Advance(at);");
        }
        else
        {
            w.Line("w.WriteI32(elements.Length);");
            w.Open("for (int i = 0; i < elements.Length; i++)");
            w.Line($"(elements[i] ??= new {t}()).WriteFields(ref w);");
            w.Close();
        }

        w.Close();
        w.Line();

        w.Doc("Clears each element in place, through its own class, and keeps it as a spare; the count becomes 0.");
        w.Open("public override void Clear()");
        w.Line("var live = global::System.MemoryExtensions.AsSpan(items, 0, currentLen);");
        w.Open("for (int i = 0; i < live.Length; i++)");
        w.Line($"(live[i] ??= new {t}()).Clear();");
        w.Close();
        w.Line();
        w.Line("currentLen = 0;");
        w.Close();
        w.Line();

        string minText = min.ToString(CultureInfo.InvariantCulture);
        w.Open("internal override bool ReadFields(ref ProtoReader r)");
        w.Line("Clear();");
        w.Open($"if (!r.TryReadCount({minText}, out int count))");
        w.Line($"return r.FailAt(\"{name}\", \"count\");");
        w.Close();
        w.Line();
        w.Line("EnsureCapacity(count);");
        w.Open("for (int i = 0; i < count; i++)");
        w.Line("Expend(i);");
        w.Open($"if (!(items[i] ??= new {t}()).ReadFields(ref r))");
        w.Line($"return r.FailAt(\"{name}\", \"element\");");
        w.Close();
        w.Close();
        w.Line();
        w.Line("return true;");
        w.Close();
        w.Line();
    }
}
