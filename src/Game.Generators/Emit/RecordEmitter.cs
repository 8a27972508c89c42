/*
 * Builds the source text of one record type from its schema declaration. Emit resolves the field
 * types once, keeps them in wire order and hands that list to the helpers, which append their
 * members to one shared CodeWriter. The sign of the record's largest size picks the codec's shape:
 * zero or more gives one run for the whole record, negative splits the fields into runs broken by
 * fields of open length. The write and read helpers must visit the fields in the same order, since
 * the wire holds no names to match them by.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Quillfrost.Generators.Schema;

namespace Quillfrost.Generators.Emit;

/// <summary>
/// Emits a record class (or, for a value record, a struct): the fields in wire order, both constructors, the three
/// encoders, the decoders, Clear, Copy and the field codec that nested records call directly.
/// </summary>
internal static class RecordEmitter
{
    /// <summary>
    /// Goes before the nullable buffer parameter of the generated __encode, telling flow analysis
    /// that the buffer is not null after the call. The trailing space separates it from the ref
    /// keyword.
    /// </summary>
    private const string NotNull = "[global::System.Diagnostics.CodeAnalysis.NotNull] ";

    /// <summary>
    /// The names a record takes besides its fields: the members written below and those of object, which a field
    /// would hide. A field of one of these names would not compile, so the schema check refuses it at its line.
    /// </summary>
    public static readonly string[] MemberNames =
    {
        "protoID", "protoIDString", "MinWireSize", "MaxWireSize", "ProtoID", "ProtoIDString", "__encode", "__decode",
        "TryDecode", "Clear", "Copy", "WriteFields", "WriteRun", "ReadFields", "ReadRun", "ReadFieldsChecked",
        "Equals", "GetHashCode", "GetType", "ToString", "MemberwiseClone", "Finalize", "ReferenceEquals",
    };

    public static string Emit(SchemaSet set, SchemaDecl decl, string relativePath)
    {
        bool isValue = decl.Kind == DeclKind.Value;
        string name = decl.Name;
        // The list order is the wire order for all the helpers below. Each type name must resolve
        // here, since the helpers use the result without a null test.
        var fields = decl.Fields.Select(f => (Field: f, Type: set.Resolve(f.TypeName)!)).ToList();
        string number = decl.Number.ToString(CultureInfo.InvariantCulture);

        var w = new CodeWriter();
        w.Doc(decl.Doc);
        w.Open(isValue
            ? $"public partial struct {name} : IProtoObject, IProtoRecord<{name}>"
            : $"public sealed partial class {name} : IProtoObject, IProtoRecord<{name}>");

        w.Doc("The message number of this record.");
        w.Line($"public const ushort protoID = {number};");
        w.Doc("The message number as decimal text.");
        w.Line($"public const string protoIDString = \"{number}\";");
        w.Doc("The fewest bytes this record takes on the wire (every text, array and map empty, rotations in one byte).");
        w.Line($"internal const int MinWireSize = {set.MinSize(decl)};");
        // A negative size means the record has no largest form known in advance. Then MaxWireSize,
        // WriteRun and ReadRun are not generated, so an outer record may call those only on types
        // whose size is zero or more.
        int max = set.MaxSize(decl);
        if (max >= 0)
        {
            w.Doc("The most bytes this record takes on the wire (every rotation in seven): the room its writer makes at once.");
            w.Line($"internal const int MaxWireSize = {max.ToString(CultureInfo.InvariantCulture)};");
        }

        w.Line();

        foreach (var (field, type) in fields)
        {
            w.Doc(field.Doc);
            w.Line($"public {HeldType(field, type)} {Names.Id(field.Name)};");
        }

        if (fields.Count > 0)
        {
            w.Line();
        }

        EmitConstructors(w, decl, fields, isValue);
        EmitInterface(w, name, isValue);
        EmitClear(w, fields, isValue);
        EmitCopy(w, name, fields, isValue);
        EmitWrite(w, set, fields, isValue, max);
        EmitRead(w, set, name, fields, max);
        w.Close();

        return string.Format(CultureInfo.InvariantCulture, Names.Header, relativePath) + w;
    }

    /// <summary>
    /// The type a field has in memory, which may differ from its wire type. A field held as int
    /// with a ushort wire type is declared int here, cast down in the write helpers and assigned
    /// back in the read helpers.
    /// </summary>
    private static string HeldType(SchemaField field, ResolvedType type) =>
        field.HeldAs is not null ? WireTypes.CsType(field.HeldAs) : type.CsType;

    private static void EmitConstructors(CodeWriter w, SchemaDecl decl, List<(SchemaField Field, ResolvedType Type)> fields, bool isValue)
    {
        if (!isValue)
        {
            w.Doc("Numbers 0, texts empty, rotations all four components 0, nested records, arrays and maps new and empty.");
            w.Open($"public {decl.Name}()");
            // Numbers and rotations get no line, because a new class instance starts with them
            // zeroed.
            foreach (var (field, type) in fields)
            {
                if (type.Kind == TypeKind.String)
                {
                    w.Line($"{Names.Id(field.Name)} = \"\";");
                }
                else if (type.IsNested)
                {
                    w.Line($"{Names.Id(field.Name)} = new {type.CsType}();");
                }
            }

            w.Close();
            w.Line();
        }

        // Without fields the second constructor would have no parameters either, and a class would
        // declare the same signature twice.
        if (fields.Count == 0)
        {
            return;
        }

        w.Doc("Takes every field in wire order; nested records, arrays and maps are kept, not copied.");
        string parameters = string.Join(", ", fields.Select(f => $"{HeldType(f.Field, f.Type)} {Names.Id(f.Field.Name)}"));
        w.Open($"public {decl.Name}({parameters})");
        foreach (var (field, _) in fields)
        {
            // The parameters carry the field names, so the this prefix is what makes this an
            // assignment to the field.
            w.Line($"this.{Names.Id(field.Name)} = {Names.Id(field.Name)};");
        }

        w.Close();
        w.Line();
    }

    private static void EmitInterface(CodeWriter w, string name, bool isValue)
    {
        // Decode takes its target by ref. A struct passes itself, so the decoded fields land in
        // the caller's value; a class cannot pass this by ref, so its prelude puts the reference
        // in a local that names the same object.
        string self = isValue ? "ref this" : "ref self";
        string prelude = isValue ? "" : "var self = this; ";
        string ro = isValue ? "readonly " : "";
        // C# allows readonly members in structs only, so Replace drops the word when the record is
        // a class.
        w.Line("public readonly ushort ProtoID => protoID;".Replace("readonly ", isValue ? "readonly " : ""));
        w.Line("public readonly string ProtoIDString => protoIDString;".Replace("readonly ", isValue ? "readonly " : ""));
        w.Line();
        w.Doc("The list form: a new byte list with the record's bytes. Refuses a rotation on the way.");
        w.Line("public global::System.Collections.Generic.List<byte> __encode() => ProtoCodec.EncodeList(this);");
        w.Doc("The buffer form: writes at the offset, growing the buffer when needed, and returns the bytes written.");
        w.Open($"public {ro}int __encode({NotNull}ref byte[]? buffer, int offset)");
        w.Line("var w = new ProtoWriter(buffer, offset);");
        w.Line("WriteFields(ref w);");
        // The writer may have moved to a larger array, so the caller's reference is set after the
        // fields are written. With offset 10 and a final position of 34 the method returns 24.
        w.Line("buffer = w.Buffer;");
        w.Line("return w.Position - offset;");
        w.Close();
        w.Doc("The blob form: appends the record's bytes to the blob. Refuses a rotation on the way.");
        w.Line("public int __encode(ArrayBuffer blob) => ProtoCodec.EncodeBlob(this, blob);");
        w.Doc("Decodes at the position, bounded by the array's end; throws ProtoDecodeException on a malformed body.");
        w.Line($"public int __decode(byte[] data, ref int pos) {{ {prelude}return ProtoCodec.Decode({self}, data, ref pos, data.Length); }}");
        w.Doc("Decodes at the position, bounded by end; throws ProtoDecodeException on a malformed body.");
        w.Line($"public int __decode(byte[] data, ref int pos, int end) {{ {prelude}return ProtoCodec.Decode({self}, data, ref pos, end); }}");
        w.Doc("Decodes at the position, bounded by end; false and the reason on a malformed body, without throwing.");
        // The position moves only on success; on failure it stays where the body began. The record
        // itself is not rolled back: fields read before the failing one keep their new values.
        w.Open("public bool TryDecode(byte[] data, ref int pos, int end, out ProtoDecodeError error)");
        w.Line("var r = new ProtoReader(data, pos, end);");
        w.Open("if (!ReadFields(ref r))");
        w.Line("error = r.Error;");
        w.Line("return false;");
        w.Close();
        w.Line();
        w.Line("error = default;");
        w.Line("pos = r.Position;");
        w.Line("return true;");
        w.Close();
        w.Line();
        // Explicit interface members that only forward, so code holding the interface runs the
        // same codec as a direct call.
        w.Line("readonly void IWireCodec.Write(ref ProtoWriter w) => WriteFields(ref w);".Replace("readonly ", isValue ? "readonly " : ""));
        w.Line("bool IWireCodec.Read(ref ProtoReader r) => ReadFields(ref r);");
        w.Line();
    }

    private static void EmitClear(CodeWriter w, List<(SchemaField Field, ResolvedType Type)> fields, bool isValue)
    {
        w.Doc("Numbers 0, texts empty, rotations all four components 0; nested records, arrays and maps cleared in place.");
        if (isValue)
        {
            // One assignment resets the whole struct, so no line per field is needed.
            w.Line("public void Clear() => this = default;");
            w.Line();
            return;
        }

        w.Open("public void Clear()");
        foreach (var (field, type) in fields)
        {
            string id = "this." + Names.Id(field.Name);
            switch (type.Kind)
            {
                case TypeKind.String:
                    w.Line($"{id} = \"\";");
                    break;
                case TypeKind.Rotation:
                    w.Line($"{id} = default;");
                    break;
                case TypeKind.Number:
                    w.Line($"{id} = 0;");
                    break;
                // The remaining kinds are objects. One that is there keeps its identity and is
                // emptied, a missing one is created, so none is null after Clear.
                default:
                    // A direct call, not the shared generic helper's call through the interface: Clear runs before
                    // every decode into a pooled message.
                    w.Line($"if ({id} is null) {{ {id} = new {type.CsType}(); }} else {{ {id}.Clear(); }}");
                    break;
            }
        }

        w.Close();
        w.Line();
    }

    private static void EmitCopy(CodeWriter w, string name, List<(SchemaField Field, ResolvedType Type)> fields, bool isValue)
    {
        w.Doc("Copies every field of the source; nested records, arrays and maps are copied into this record's own.");
        if (isValue)
        {
            w.Line($"public void Copy({name} source) => this = source;");
            w.Line();
            return;
        }

        w.Open($"public void Copy({name} source)");
        foreach (var (field, type) in fields)
        {
            string member = Names.Id(field.Name);
            string id = "this." + member;
            switch (type.Kind)
            {
                case TypeKind.String:
                    // A null text in the source arrives as an empty one, which keeps the state the
                    // constructor and Clear set up.
                    w.Line($"{id} = source.{member} ?? \"\";");
                    break;
                case TypeKind.Number:
                case TypeKind.Rotation:
                    w.Line($"{id} = source.{member};");
                    break;
                default:
                    // The field goes by ref, so the helper can assign the field itself as well as
                    // fill the object it holds.
                    w.Line($"ProtoCodec.CopyNested(ref {id}, source.{member});");
                    break;
            }
        }

        w.Close();
        w.Line();
    }

    /// <summary>
    /// Chooses between two forms of WriteFields. With a known largest size it makes room once and
    /// leaves the bytes to WriteRun, which an outer record can also call inside its own room.
    /// Otherwise it collects neighbouring fields into runs and writes the others through their own
    /// WriteFields.
    /// </summary>
    private static void EmitWrite(CodeWriter w, SchemaSet set, List<(SchemaField Field, ResolvedType Type)> fields, bool isValue, int max)
    {
        string ro = isValue ? "readonly " : "";
        w.Open($"internal {ro}void WriteFields(ref ProtoWriter w)");
        if (max >= 0)
        {
            // The whole record is one run: room for its largest form once, then every field without a check.
            if (fields.Any(f => set.HoldsRotation(f.Type)))
            {
                // Comes before Room and the first byte, so a refusal leaves nothing of this record
                // written.
                w.Line("w.CheckRotations();");
            }

            // Room is asked for the largest form, but the writer advances by what WriteRun
            // returns. A 4-byte number and a rotation make room for 11 bytes; if the rotation
            // takes its one-byte form, the position moves by 5.
            w.Line("w.Advance(WriteRun(ref w.Room(MaxWireSize)));");
            w.Close();
            w.Line();
            w.Doc("Writes every field from the first byte of room the caller made for MaxWireSize bytes; answers how many it wrote.");
            w.Open($"internal {ro}int WriteRun(ref byte run)");
            w.Line("int at = 0;");
            foreach (var (field, type) in fields)
            {
                EmitPut(w, field, type);
            }

            w.Line("return at;");
            w.Close();
            w.Line();
            return;
        }

        // Fields that follow one another share one run when each has a largest form known before writing: a fixed
        // size, a text (its count and at most three bytes a character) or a number array (its count and numbers);
        // record arrays and maps write themselves.
        var run = new List<(SchemaField Field, ResolvedType Type)>();
        // A field that cannot join ends the run, which must be emitted first to keep wire order.
        // Number, text, record array, number becomes a run of two, then the array on its own, then
        // the last number as a plain write.
        foreach (var (field, type) in fields)
        {
            if (set.MaxSize(type) >= 0 || type.Kind == TypeKind.String || IsNumberArray(set, type))
            {
                run.Add((field, type));
                continue;
            }

            EmitRun(w, set, run);
            run.Clear();
            EmitFieldWrite(w, field, type);
        }

        // Emits the fields after the last break; without this call they would be missing from the
        // wire.
        EmitRun(w, set, run);
        w.Close();
        w.Line();
    }

    /// <summary>
    /// Emits one group of neighbouring fields as a block: rotation check, room for the largest
    /// form, the puts, then the advance by the bytes really used. An empty group, as when two
    /// record arrays are adjacent, emits nothing.
    /// </summary>
    private static void EmitRun(CodeWriter w, SchemaSet set, List<(SchemaField Field, ResolvedType Type)> run)
    {
        if (run.Count == 0)
        {
            return;
        }

        // A lone number, text or number array gains nothing from a run and uses the writer's own
        // method. A lone rotation or nested record of known largest size still takes the run
        // below.
        if (run.Count == 1 && set.MaxSize(run[0].Type) < 0 || run.Count == 1 && run[0].Type.Kind == TypeKind.Number)
        {
            EmitFieldWrite(w, run[0].Field, run[0].Type);
            return;
        }

        // Only sizes that are known count here, since the negative mark of a text or number array
        // would shrink the sum. Two 4-byte numbers around a text give 8, and the text's room is
        // added when the generated code runs.
        int size = run.Where(f => set.MaxSize(f.Type) >= 0).Sum(f => set.MaxSize(f.Type));
        // The braces keep the locals run and at private to this run, so that a later run in the
        // same method can declare them again.
        w.Block();
        if (run.Any(f => set.HoldsRotation(f.Type)))
        {
            w.Line("w.CheckRotations();");
        }

        // The room is the fixed part plus the largest form of each text and number array, known before writing.
        var room = new List<string> { size.ToString(CultureInfo.InvariantCulture) };
        foreach (var (field, type) in run)
        {
            string id = "this." + Names.Id(field.Name);
            if (type.Kind == TypeKind.String)
            {
                room.Add($"WireRun.TextRoom({id})");
            }
            else if (set.MaxSize(type) < 0)
            {
                // This expression also creates a missing array and stores it in the field. The put
                // emitted later calls AsSpan with no null test and depends on it.
                room.Add($"WireRun.NumbersRoom(({id} ??= new {type.CsType}()).AsSpan())");
            }
        }

        // With texts or number arrays the sum depends on their lengths, so it is checked: an
        // overflow throws instead of asking for too little room.
        w.Line(room.Count == 1
            ? $"ref byte run = ref w.Room({room[0]});"
            : $"ref byte run = ref w.Room(checked({string.Join(" + ", room)}));");
        w.Line("int at = 0;");
        foreach (var (field, type) in run)
        {
            EmitPut(w, field, type);
        }

        w.Line("w.Advance(at);");
        w.Close();
    }

    /// <summary>One field of a run, put at the run's offset, which then moves past it.</summary>
    private static void EmitPut(CodeWriter w, SchemaField field, ResolvedType type)
    {
        string id = "this." + Names.Id(field.Name);
        switch (type.Kind)
        {
            case TypeKind.Number:
                // The cast keeps the low bits without throwing: an int of 70000 sent as ushort
                // goes out as 4464.
                string value = field.HeldAs is not null ? $"unchecked(({WireTypes.CsType(type.WireName)}){id})" : id;
                w.Line($"WireRun.{WireTypes.Suffix(type.WireName)}(ref run, at, {value});");
                // A number's width is known now, so the step is a constant. The other kinds return
                // their own byte count, because a rotation, a text or a nested record can take
                // less than its largest form.
                w.Line($"at += {WireTypes.Size(type.WireName).ToString(CultureInfo.InvariantCulture)};");
                break;
            case TypeKind.Rotation:
                w.Line($"at += WireRun.Rotation(ref run, at, {id});");
                break;
            case TypeKind.String:
                w.Line($"at += WireRun.Text(ref run, at, {id});");
                break;
            case TypeKind.Array:
                w.Line($"at += WireRun.Numbers(ref run, at, {id}.AsSpan());");
                break;
            default:
                // The nested record writes straight into the outer run and makes no room itself;
                // its largest size is already part of the outer sum. A missing one is created and
                // kept in the field, so encoding can change the object.
                w.Line($"at += ({id} ??= new {type.CsType}()).WriteRun(ref global::System.Runtime.CompilerServices.Unsafe.Add(ref run, at));");
                break;
        }
    }

    /// <summary>
    /// The kind is tested first because only then is the declaration read for its element type.
    /// Arrays of other elements answer false and end a write run.
    /// </summary>
    private static bool IsNumberArray(SchemaSet set, ResolvedType type) =>
        type.Kind == TypeKind.Array && set.Resolve(type.Decl!.ElementType) is { Kind: TypeKind.Number };

    /// <summary>
    /// Emits one field through the writer's own methods, outside any shared run. It serves the
    /// fields that break a run and the lone ones EmitRun hands over.
    /// </summary>
    private static void EmitFieldWrite(CodeWriter w, SchemaField field, ResolvedType type)
    {
        string id = "this." + Names.Id(field.Name);
        switch (type.Kind)
        {
            // Must stand before the plain number case, which would otherwise take the field
            // without the cast to its wire type.
            case TypeKind.Number when field.HeldAs is not null:
                w.Line($"w.Write{WireTypes.Suffix(type.WireName)}(unchecked(({WireTypes.CsType(type.WireName)}){id}));");
                break;
            case TypeKind.Number:
            case TypeKind.String:
                w.Line($"w.Write{WireTypes.Suffix(type.WireName)}({id});");
                break;
            case TypeKind.Rotation:
                w.Line($"w.WriteQuaternion({id});");
                break;
            default:
                w.Line($"({id} ??= new {type.CsType}()).WriteFields(ref w);");
                break;
        }
    }

    /// <summary>
    /// Mirrors EmitWrite with two forms of ReadFields. Both hold a fast path, taken when enough
    /// bytes are left for the largest form, and a checked path that reads the same fields in the
    /// same order. The two paths must stay in step, or the result would depend on how many bytes
    /// follow the record.
    /// </summary>
    private static void EmitRead(CodeWriter w, SchemaSet set, string name, List<(SchemaField Field, ResolvedType Type)> fields, int max)
    {
        if (max >= 0)
        {
            // When the bytes left hold the record's largest form, every field is read without a check of its own;
            // otherwise field by field, so that a short body fails at the field it cuts.
            w.Open("internal bool ReadFields(ref ProtoReader r)");
            // Fewer bytes than the largest form is not yet an error. For a 4-byte number and a
            // rotation the largest is 11; with 9 bytes left, a one-byte rotation still decodes
            // through the checked path.
            w.Open("if (r.Remaining >= MaxWireSize)");
            w.Line("r.Advance(ReadRun(ref r.Head));");
            w.Line("return true;");
            w.Close();
            w.Line();
            w.Line("return ReadFieldsChecked(ref r);");
            w.Close();
            w.Line();
            w.Doc("Reads every field from the run's first byte; the caller found room for MaxWireSize bytes. Answers how many it read.");
            w.Open("internal int ReadRun(ref byte run)");
            w.Line("int at = 0;");
            foreach (var (field, type) in fields)
            {
                EmitGet(w, field, type);
            }

            w.Line("return at;");
            w.Close();
            w.Line();
            w.Open("private bool ReadFieldsChecked(ref ProtoReader r)");
            int m = 0;
            foreach (var (field, type) in fields)
            {
                // The counter gives the locals distinct names, f0, f1 and on, because they share
                // one method body.
                EmitFieldRead(w, name, field, type, m++);
            }

            w.Line("return true;");
            w.Close();
            return;
        }

        w.Open("internal bool ReadFields(ref ProtoReader r)");
        int n = 0;
        var run = new List<(SchemaField Field, ResolvedType Type, int Local)>();
        foreach (var (field, type) in fields)
        {
            // Narrower than the rule for writing: a text or number array ends a read run, as its
            // length is unknown until its count has been read.
            if (set.MaxSize(type) >= 0)
            {
                // A field in a run takes a number too. Its checked read sits in an else block,
                // where C# would reject a local named like one in the enclosing method body.
                run.Add((field, type, n++));
                continue;
            }

            EmitReadRun(w, set, name, run);
            run.Clear();
            EmitFieldRead(w, name, field, type, n++);
        }

        // Reads the fields left after the last break, which would otherwise stay unread while
        // ReadFields reported success.
        EmitReadRun(w, set, name, run);
        w.Line("return true;");
        w.Close();
    }

    private static void EmitReadRun(CodeWriter w, SchemaSet set, string name, List<(SchemaField Field, ResolvedType Type, int Local)> run)
    {
        if (run.Count == 0)
        {
            return;
        }

        // For a single number the run's length test would equal the number's own check, so one
        // plain read does the work of both branches.
        if (run.Count == 1 && run[0].Type.Kind == TypeKind.Number)
        {
            EmitFieldRead(w, name, run[0].Field, run[0].Type, run[0].Local);
            return;
        }

        // Each member was admitted with a size of zero or more, so the plain sum is right. A
        // 4-byte number, a rotation and a 2-byte number give 13, the bytes that must be left for
        // the fast branch.
        int size = run.Sum(f => set.MaxSize(f.Type));
        w.Open($"if (r.Remaining >= {size.ToString(CultureInfo.InvariantCulture)})");
        w.Line("ref byte run = ref r.Head;");
        w.Line("int at = 0;");
        foreach (var (field, type, _) in run)
        {
            EmitGet(w, field, type);
        }

        // The reader moves once, by the bytes the fields used, which may be fewer than the length
        // tested above.
        w.Line("r.Advance(at);");
        w.Close();
        // The same fields again, each checking the bytes left, so a short body can still succeed
        // or fail at a named field.
        w.Open("else");
        foreach (var (field, type, local) in run)
        {
            EmitFieldRead(w, name, field, type, local);
        }

        w.Close();
    }

    /// <summary>One field of a run, read at the run's offset, which then moves past it.</summary>
    private static void EmitGet(CodeWriter w, SchemaField field, ResolvedType type)
    {
        string id = "this." + Names.Id(field.Name);
        switch (type.Kind)
        {
            case TypeKind.Number:
                // Assigned without a cast, so a field held as another type needs one its wire type
                // converts to implicitly.
                w.Line($"{id} = WireRun.Read{WireTypes.Suffix(type.WireName)}(ref run, at);");
                w.Line($"at += {WireTypes.Size(type.WireName).ToString(CultureInfo.InvariantCulture)};");
                break;
            case TypeKind.Rotation:
                w.Line($"at += WireRun.ReadRotation(ref run, at, out {id});");
                break;
            default:
                // The nested ReadRun does not test the bytes left; the outer length test already
                // counted its largest form. An object already in the field is reused.
                w.Line($"at += ({id} ??= new {type.CsType}()).ReadRun(ref global::System.Runtime.CompilerServices.Unsafe.Add(ref run, at));");
                break;
        }
    }

    /// <summary>
    /// Emits one checked read that returns false at the first failure, naming the record and the
    /// field as the schema spells it. Numbers, texts and rotations pass through a local, so the
    /// field keeps its old value when its read fails.
    /// </summary>
    private static void EmitFieldRead(CodeWriter w, string name, SchemaField field, ResolvedType type, int n)
    {
        string id = "this." + Names.Id(field.Name);
        string fail = $"return r.FailAt(\"{name}\", \"{field.Name}\");";
        string local = "f" + n.ToString(CultureInfo.InvariantCulture);
        switch (type.Kind)
        {
            case TypeKind.Number:
            case TypeKind.String:
                w.Line($"if (!r.TryRead{WireTypes.Suffix(type.WireName)}(out var {local})) {fail}");
                w.Line($"{id} = {local};");
                break;
            case TypeKind.Rotation:
                w.Line($"if (!r.TryReadQuaternion(out var {local})) {fail}");
                w.Line($"{id} = {local};");
                break;
            default:
                // A nested failure has called FailAt inside before this call adds the outer record
                // and field, so the calls run from the innermost outwards.
                w.Line($"if (!({id} ??= new {type.CsType}()).ReadFields(ref r)) {fail}");
                break;
        }
    }
}
