/*
 * Writes the class for one map declaration as text. The generated class supplies what depends on
 * the key and value types: the smallest entry size, writing and reading one entry, and copying one
 * value. The loop over entries is left to the base class. Record values go through their own field
 * codec, other values through the writer's and reader's typed methods.
 */
using System.Globalization;
using Quillfrost.Generators.Schema;

namespace Quillfrost.Generators.Emit;

/// <summary>Emits a map class: the codec of one entry over the hand-written ProtoMap base.</summary>
internal static class MapEmitter
{
    public static string Emit(SchemaSet set, SchemaDecl decl, string relativePath)
    {
        ResolvedType key = set.Resolve(decl.KeyType)!;
        ResolvedType value = set.Resolve(decl.ElementType)!;
        string name = decl.Name;
        string k = key.CsType;
        string v = value.CsType;
        // A 4-byte key and a value of at least 1 byte give 5.
        int minEntry = set.MinSize(key) + set.MinSize(value);

        var w = new CodeWriter();
        w.Doc(decl.Doc);
        w.Open($"public sealed partial class {name} : ProtoMap<{k}, {v}>, IProtoRecord<{name}>");
        w.Line($"private protected override int MinEntrySize => {minEntry.ToString(CultureInfo.InvariantCulture)};");
        w.Line();

        w.Open($"private protected override void WriteEntry(ref ProtoWriter w, {k} key, {v} value)");
        w.Line($"w.Write{WireTypes.Suffix(key.WireName)}(key);");
        // A null record value is written as a new one, so the entry still has bytes after its key.
        w.Line(value.Kind == TypeKind.Record
            ? $"(value ?? new {v}()).WriteFields(ref w);"
            : $"w.Write{WireTypes.Suffix(value.WireName)}(value);");
        w.Close();
        w.Line();

        // The doubled braces leave a literal {0}, filled by Replace because string.Format would
        // trip over the block's own braces. Both out parameters are assigned because C# demands it
        // before the return.
        string fail = $"{{ key = default!; value = default!; return r.FailAt(\"{name}\", \"{{0}}\"); }}";
        w.Open($"private protected override bool ReadEntry(ref ProtoReader r, out {k} key, out {v} value)");
        w.Line($"if (!r.TryRead{WireTypes.Suffix(key.WireName)}(out key)) " + fail.Replace("{0}", "key"));
        if (value.Kind == TypeKind.Record)
        {
            w.Line($"value = new {v}();");
            w.Line("if (!value.ReadFields(ref r)) " + fail.Replace("{0}", "value"));
        }
        else
        {
            w.Line($"if (!r.TryRead{WireTypes.Suffix(value.WireName)}(out value)) " + fail.Replace("{0}", "value"));
        }

        w.Line("return true;");
        w.Close();
        w.Line();

        if (value.Kind == TypeKind.Record)
        {
            w.Open($"private protected override {v} CopyValue({v} value)");
            w.Line($"var copy = new {v}();");
            // A null value is copied as a new, empty record.
            w.Line("if (value is not null)");
            w.Line("{");
            w.Line("    copy.Copy(value);");
            w.Line("}");
            w.Line();
            w.Line("return copy;");
            w.Close();
        }
        else
        {
            w.Line($"private protected override {v} CopyValue({v} value) => value;");
        }

        w.Line();
        w.Doc("Empties this map, then adds every entry of the source, record values copied into new records.");
        w.Line($"public void Copy({name} source) => CopyFrom(source);");
        w.Close();
        return string.Format(CultureInfo.InvariantCulture, Names.Header, relativePath) + w;
    }
}
