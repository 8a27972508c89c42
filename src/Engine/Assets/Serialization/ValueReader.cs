/*
 * Reads JSON values into typed fields by recursion. TryRead picks a reader by the kind of the
 * field's TypeShape; records and settings written in place go through Populate, which finds a
 * schema member for each JSON property and calls SetMember, which calls TryRead again. The class
 * holds no state: the ReadContext carries the lookups and collects the issues, and the path string
 * grows with the depth so that an issue names the exact value. A fault stops only the value it is
 * in, so one pass can report many. An object must be filled before its rule is checked, and its
 * after-load hook comes last.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Assets.Serialization;

/// <summary>
/// Turns the JSON value of a field into the field's type. Faults of the value (wrong kind, out of range) are
/// reported here; unknown fields and dangling references were reported when the file was read, so they are only
/// skipped here. Main thread: it may create settings instances and looks objects up.
/// </summary>
internal static class ValueReader
{
    private const float DegreesToRadians = MathF.PI / 180f;

    /// <summary>Sets one member from its value; a value that cannot be read leaves the member as it was.</summary>
    public static void SetMember(object target, in MemberValue value, ReadContext context)
    {
        // False needs no message here, as TryRead has reported the fault or the reference was
        // already known to dangle. True with a null result is a real value, so a JSON null for a
        // string member does reach the setter.
        if (!TryRead(value.Value, value.Member.Shape, value.Path, context, out var result))
        {
            return;
        }

        try
        {
            value.Member.Setter(target, result);
        }
        catch (Exception e) when (e is ArgumentException or System.Reflection.TargetInvocationException or InvalidOperationException)
        {
            // A setter called through reflection has its exception wrapped, and the wrapper's
            // message says only that the target threw, so the cause's message is the one reported.
            // Exception types outside the filter pass on to the caller.
            var inner = e is System.Reflection.TargetInvocationException { InnerException: { } cause } ? cause : e;
            context.Issue(value.Path, ContentIssueKind.BadValue, $"setting {value.Member.Name} failed: {inner.Message}");
        }
    }

    /// <summary>Runs a settings asset's after-load hook once its fields are filled; a hook that throws is logged.</summary>
    public static void AfterLoad(object asset)
    {
        if (asset is not ISettingsCallbacks hooks)
        {
            return;
        }

        try
        {
            // Call this only after Populate: AudioMixer's hook, for one, walks the groups that the
            // file filled in.
            hooks.OnAfterLoad();
        }
        catch (Exception e)
        {
            // Every exception type is caught, so a failing hook does not stop the load, and the
            // asset stays in use as the hook left it.
            Engine.Logging.Log.Exception(e, $"After loading {asset}");
        }
    }

    /// <summary>Fills a record or settings instance from a JSON object's members.</summary>
    public static void Populate(object target, JsonElement obj, string path, ReadContext context, string? skip = null)
    {
        // The schema comes from the instance's runtime type, so members of a derived type are
        // found even when the caller knows only the base.
        var schema = ContentSchema.For(target.GetType());
        // The element must be a JSON object, or the enumeration throws; the callers here check
        // that first. Members the JSON does not name are not touched and keep the values the new
        // instance came with. A name given twice is set twice in document order, so the later
        // readable value stays.
        foreach (var property in obj.EnumerateObject())
        {
            // The comparison is exact and case-sensitive; with skip left null, no property is
            // excluded by it.
            if (property.Name == skip || !schema.TryGetMember(property.Name, out var member))
            {
                continue;
            }

            SetMember(target, new MemberValue(member, property.Value, Join(path, property.Name)), context);
        }
    }

    /// <summary>Reports the broken rule of a value whose fields are filled, when its type has one (<see cref="IContentCheck"/>).</summary>
    public static void CheckRule(object value, string path, ReadContext context)
    {
        // A null fault means the rule holds. A broken rule is only reported: the value is not
        // changed or withdrawn, and the callers go on to use it.
        if (value is IContentCheck checkedValue && checkedValue.ContentFault() is { } fault)
        {
            context.Issue(path, ContentIssueKind.RuleBroken, fault);
        }
    }

    /// <summary>
    /// True means the value may be assigned, and null can be such a value. False comes with a null
    /// value and a reported issue, except for references that could not be looked up, which return
    /// false silently.
    /// </summary>
    public static bool TryRead(JsonElement v, TypeShape shape, string path, ReadContext context, out object? value)
    {
        value = null;
        switch (shape.Kind)
        {
            case ShapeKind.Nullable:
                // Null ends here with the value still null. Otherwise the inner type is read, and
                // its boxed result fits as it is, because a boxed int? that has a value is a boxed
                // int.
                return v.ValueKind == JsonValueKind.Null || TryRead(v, shape.Element, path, context, out value);
            case ShapeKind.Bool:
                if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    value = v.GetBoolean();
                    return true;
                }

                return Bad(context, path, "true or false", v);
            case ShapeKind.Integer:
                return TryReadInteger(v, shape.Type, path, context, out value);
            case ShapeKind.Float:
                if (v.ValueKind == JsonValueKind.Number)
                {
                    // The cast to object keeps the two branches apart. Without it the conditional
                    // would widen the float to double, and a float member would be handed a boxed
                    // double.
                    value = shape.Type == typeof(float) ? (object)(float)v.GetDouble() : v.GetDouble();
                    return true;
                }

                return Bad(context, path, "a number", v);
            case ShapeKind.String:
                if (v.ValueKind is JsonValueKind.String or JsonValueKind.Null)
                {
                    // GetString returns null for a JSON null, so one line serves both kinds.
                    value = v.GetString();
                    return true;
                }

                return Bad(context, path, "a string", v);
            case ShapeKind.Enum:
                return TryReadEnum(v, shape.Type, path, context, out value);
            case ShapeKind.Guid:
                if (v.ValueKind == JsonValueKind.String && Guid.TryParse(v.GetString(), out var guid))
                {
                    value = guid;
                    return true;
                }

                return Bad(context, path, "a GUID string", v);
            case ShapeKind.Vector2:
            case ShapeKind.Vector3:
            case ShapeKind.Vector4:
            case ShapeKind.Quaternion:
            case ShapeKind.Color:
                return TryReadVectorLike(v, shape.Kind, path, context, out value);
            case ShapeKind.Array:
            case ShapeKind.List:
                return TryReadCollection(v, shape, path, context, out value);
            case ShapeKind.Record:
                // Null is a value only for a record that is a class. For a struct it falls to the
                // next check and is reported as "expected an object, found null".
                if (v.ValueKind == JsonValueKind.Null && !shape.Type.IsValueType)
                {
                    return true;
                }

                if (v.ValueKind != JsonValueKind.Object)
                {
                    return Bad(context, path, "an object", v);
                }

                // The rule is checked after filling, since it judges the fields together. The
                // record is returned even when a member failed or the rule is broken, as those
                // issues have been reported under their own paths.
                value = shape.Schema.CreateInstance();
                Populate(value, v, path, context);
                CheckRule(value, path, context);
                return true;
            case ShapeKind.AssetReference:
                return TryReadAssetReference(v, shape.Type, path, context, out value);
            case ShapeKind.Dependency:
                return TryReadDependency(v, shape.Type, path, context, out value);
            case ShapeKind.ObjectReference:
                return TryReadObjectReference(v, shape.Type, path, context, out value);
            default:
                context.Issue(path, ContentIssueKind.BadValue, $"a {shape.Type.Name} cannot be read from content");
                return false;
        }
    }

    /// <summary>Reads [x, y, z]; used for poses while a file is read, on any thread.</summary>
    public static bool TryReadVector3(JsonElement v, out Vector3 vector)
    {
        vector = default;
        // With both limits at 3, success guarantees exactly three entries. No context is touched,
        // so nothing is reported and a caller must act on false.
        if (!TryReadFloats(v, 3, 3, out var f, out _))
        {
            return false;
        }

        vector = new Vector3(f[0], f[1], f[2]);
        return true;
    }

    /// <summary>Reads [x, y, z, w], or [x, y, z] as angles in degrees (roll about Z, then pitch about X, then yaw about Y).</summary>
    public static bool TryReadRotation(JsonElement v, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        // The count tells the two forms apart: three numbers are angles, four are a quaternion.
        // Use the rotation only when the method returns true.
        if (!TryReadFloats(v, 3, 4, out var f, out var count))
        {
            return false;
        }

        // CreateFromYawPitchRoll takes the Y angle first, then X, then Z, hence the order 1, 0, 2.
        // [0, 90, 0] gives a yaw of about 1.5708 radians, which is the quaternion (0, 0.7071, 0,
        // 0.7071). Four numbers need not have unit length: [0, 0, 0, 2] becomes (0, 0, 0, 1).
        rotation = count == 3
            ? Quaternion.CreateFromYawPitchRoll(f[1] * DegreesToRadians, f[0] * DegreesToRadians, f[2] * DegreesToRadians)
            : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
        // Four zeros have no direction, and normalising them gives NaN, so [0, 0, 0, 0] is refused
        // here.
        return !float.IsNaN(rotation.W);
    }

    /// <summary>
    /// The empty root path adds no leading dot: "groups" at the root, then "groups[0]" from the
    /// collection reader, then "groups[0].name".
    /// </summary>
    public static string Join(string path, string member) => path.Length == 0 ? member : path + "." + member;

    /// <summary>
    /// Numbers are shown by their raw text, so the author of the content sees 1e3 just as it was
    /// typed.
    /// </summary>
    public static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Truncate(v.GetString())}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        _ => "an object",
    };

    /// <summary>
    /// A text of 40 characters is kept whole; one of 41 becomes its first 40 and an ellipsis.
    /// </summary>
    private static string Truncate(string? s) => s is null ? string.Empty : s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>
    /// Returns false in every case, so that a reader can report and leave in one statement.
    /// </summary>
    private static bool Bad(ReadContext context, string path, string expected, JsonElement v)
    {
        context.Issue(path, ContentIssueKind.BadValue, $"expected {expected}, found {Describe(v)}");
        return false;
    }

    private static bool TryReadInteger(JsonElement v, Type type, string path, ReadContext context, out object? value)
    {
        value = null;
        if (v.ValueKind != JsonValueKind.Number)
        {
            return Bad(context, path, "a whole number", v);
        }

        try
        {
            // A ulong can exceed the range of Int64, so it has its own path; the other integer
            // types are read as Int64 and then narrowed.
            if (type == typeof(ulong))
            {
                if (v.TryGetUInt64(out var u))
                {
                    value = u;
                    return true;
                }
            }
            else if (v.TryGetInt64(out var n))
            {
                // ChangeType boxes the member's exact type and throws OverflowException when the
                // number does not fit: 300 for a byte, or -1 for a uint.
                value = Convert.ChangeType(n, type, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }
        }
        catch (OverflowException)
        {
        }

        // Three cases meet here: a ulong that is negative or too large, a number not written as a
        // whole one (1.5, and also 1.0), and an overflow caught above.
        context.Issue(path, ContentIssueKind.BadValue, $"{v.GetRawText()} is not a whole number that fits a {type.Name}");
        return false;
    }

    private static bool TryReadEnum(JsonElement v, Type type, string path, ReadContext context, out object? value)
    {
        value = null;
        // Combined flags are not defined members: with A = 1 and B = 2, the value 3 fails
        // IsDefined. Flags enums therefore skip that test, for names and for numbers.
        var flags = type.IsDefined(typeof(FlagsAttribute), inherit: false);
        if (v.ValueKind == JsonValueKind.String)
        {
            var text = v.GetString()!;
            // Names only: a number written as a string is a mistake, not a value.
            var isName = text.Length > 0 && !char.IsAsciiDigit(text[0]) && text[0] != '-';
            // Case must match. TryParse also takes a comma-separated list, so "A, B" gives the
            // combined value of a flags enum.
            if (isName && Enum.TryParse(type, text, ignoreCase: false, out var parsed) && (flags || Enum.IsDefined(type, parsed!)))
            {
                value = parsed;
                return true;
            }

            context.Issue(path, ContentIssueKind.BadValue, $"\"{Truncate(text)}\" is not a {type.Name}; it is one of {string.Join(", ", Enum.GetNames(type))}");
            return false;
        }

        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var number))
        {
            var candidate = Enum.ToObject(type, number);
            if (flags || Enum.IsDefined(type, candidate))
            {
                value = candidate;
                return true;
            }

            context.Issue(path, ContentIssueKind.BadValue, $"{number} is not a value of {type.Name}");
            return false;
        }

        // Reached by kinds other than string and number, and by numbers that are not an Int64,
        // such as 1.5.
        return Bad(context, path, $"a {type.Name} name", v);
    }

    private static bool TryReadVectorLike(JsonElement v, ShapeKind kind, string path, ReadContext context, out object? value)
    {
        value = null;
        // The guards do the reading. When one fails, no other case matches that kind, except that
        // a color which is not a hex string is tried as an array next; what is left falls out of
        // the switch to the shared message.
        switch (kind)
        {
            case ShapeKind.Vector2 when TryReadFloats(v, 2, 2, out var f, out _):
                value = new Vector2(f[0], f[1]);
                return true;
            case ShapeKind.Vector3 when TryReadVector3(v, out var v3):
                value = v3;
                return true;
            case ShapeKind.Vector4 when TryReadFloats(v, 4, 4, out var f, out _):
                value = new Vector4(f[0], f[1], f[2], f[3]);
                return true;
            case ShapeKind.Quaternion when TryReadRotation(v, out var q):
                value = q;
                return true;
            case ShapeKind.Color when v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString(), out var hex):
                value = hex;
                return true;
            case ShapeKind.Color when TryReadFloats(v, 3, 4, out var f, out var count):
                // Three numbers mean an opaque color: [1, 0, 0] gets an alpha of 1.
                value = new Color(f[0], f[1], f[2], count == 4 ? f[3] : 1f);
                return true;
        }

        var expected = kind switch
        {
            ShapeKind.Vector2 => "[x, y]",
            ShapeKind.Vector3 => "[x, y, z]",
            ShapeKind.Vector4 => "[x, y, z, w]",
            ShapeKind.Quaternion => "[x, y, z, w] or angles [x, y, z] in degrees",
            _ => "[r, g, b], [r, g, b, a] or \"#RRGGBB\"",
        };
        return Bad(context, path, expected, v);
    }

    /// <summary>
    /// On success the array holds exactly count entries, between min and max, so callers may index
    /// up to min - 1 unchecked and must test count beyond that. On false the outputs may be partly
    /// filled and must not be used.
    /// </summary>
    private static bool TryReadFloats(JsonElement v, int min, int max, out float[] values, out int count)
    {
        values = [];
        count = 0;
        if (v.ValueKind != JsonValueKind.Array)
        {
            return false;
        }

        count = v.GetArrayLength();
        if (count < min || count > max)
        {
            return false;
        }

        values = new float[count];
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            // One item that is not a number refuses the whole array: [1, "2", 3] fails at its
            // second item.
            if (item.ValueKind != JsonValueKind.Number)
            {
                return false;
            }

            values[i++] = (float)item.GetDouble();
        }

        return true;
    }

    private static bool TryReadCollection(JsonElement v, TypeShape shape, string path, ReadContext context, out object? value)
    {
        value = null;
        if (v.ValueKind == JsonValueKind.Null)
        {
            // A JSON null gives a null collection, not an empty one.
            return true;
        }

        if (v.ValueKind != JsonValueKind.Array)
        {
            return Bad(context, path, "an array", v);
        }

        var elementType = shape.ElementType!;
        var elementShape = shape.Element;
        var count = v.GetArrayLength();
        // The count is the length of an array but only the capacity of a list. The array thus has
        // its slots from the start and is set by index, while the list starts empty and must be
        // added to. IList serves both.
        IList list = shape.Kind == ShapeKind.Array
            ? Array.CreateInstance(elementType, count)
            : (IList)Activator.CreateInstance(shape.Type, count)!;
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            // A bad element keeps its place with the default value, so the others keep their indices.
            if (!TryRead(item, elementShape, $"{path}[{i}]", context, out var element) && elementType.IsValueType)
            {
                // A list of a value type refuses null, so a default is boxed in its place: [1,
                // "x", 3] read as ints gives 1, 0, 3 and an issue at index 1. For reference types
                // the bad element stays null, so code that walks such a list must expect nulls.
                element = Activator.CreateInstance(elementType);
            }

            if (shape.Kind == ShapeKind.Array)
            {
                list[i] = element;
            }
            else
            {
                list.Add(element);
            }

            i++;
        }

        // Bad elements do not fail the collection; only a value that is not an array does.
        value = list;
        return true;
    }

    private static bool TryReadAssetReference(JsonElement v, Type type, string path, ReadContext context, out object? value)
    {
        value = null;
        string? key;
        if (v.ValueKind == JsonValueKind.Null)
        {
            key = null;
        }
        else if (v.ValueKind == JsonValueKind.String)
        {
            key = v.GetString();
        }
        else
        {
            return Bad(context, path, "a content key", v);
        }

        // A JSON null still makes a reference object, one with an empty key, so the member does
        // not become null. The key is only stored: it is not looked up here.
        var reference = (AssetReference)Activator.CreateInstance(type)!;
        reference.Key = key ?? string.Empty;
        value = reference;
        return true;
    }

    private static bool TryReadDependency(JsonElement v, Type type, string path, ReadContext context, out object? value)
    {
        value = null;
        switch (v.ValueKind)
        {
            case JsonValueKind.Null:
                return true;
            case JsonValueKind.String:
                {
                    var key = v.GetString()!;
                    if (key.Length == 0)
                    {
                        // An empty key counts as no dependency and sets the member to null, as a
                        // JSON null does.
                        return true;
                    }

                    if (!context.Dependencies.TryGetValue(key, out var asset))
                    {
                        // Reported as dangling when the file was read.
                        return false;
                    }

                    // A key that is present with a null asset is one whose load failed, unlike a
                    // missing key, and it is reported here at the field that needs it.
                    if (asset is null)
                    {
                        context.Issue(path, ContentIssueKind.FailedDependency, $"'{key}' did not load");
                        return false;
                    }

                    // An asset of a derived type is accepted too.
                    if (!type.IsInstanceOfType(asset))
                    {
                        context.Issue(path, ContentIssueKind.FailedDependency, $"'{key}' is a {asset.GetType().Name}, not a {type.Name}");
                        return false;
                    }

                    value = asset;
                    return true;
                }

            // Templates cannot be written in place, so an object for a Template member goes to the
            // default case and is reported.
            case JsonValueKind.Object when type != typeof(Template):
                {
                    // A settings object written in place belongs to this file alone.
                    var inline = (SettingsAsset)ContentSchema.For(type).CreateInstance();
                    // The key joins the file's key and the path, so the member "mixer" in
                    // "sfx/hit" gets "sfx/hit#mixer". It is set first because
                    // SettingsAsset.ToString prints it, and AfterLoad logs that text if the hook
                    // throws.
                    inline.Key = context.Key + "#" + path;
                    Populate(inline, v, path, context);
                    CheckRule(inline, path, context);
                    AfterLoad(inline);
                    value = inline;
                    return true;
                }

            default:
                return Bad(context, path, type == typeof(Template) ? "a template key" : $"a {type.Name} key or object", v);
        }
    }

    private static bool TryReadObjectReference(JsonElement v, Type type, string path, ReadContext context, out object? value)
    {
        value = null;
        if (v.ValueKind == JsonValueKind.Null)
        {
            return true;
        }

        if (v.ValueKind != JsonValueKind.String)
        {
            return Bad(context, path, "an object id", v);
        }

        // The context may have no object table at all; then no id resolves and the member is left
        // as it was.
        if (context.Objects is null || !context.Objects.TryGetValue(v.GetString()!, out var target))
        {
            // Reported as dangling when the file was read.
            return false;
        }

        // A SceneObject member takes the object itself; any other type is looked up as a component
        // on it.
        if (type == typeof(SceneObject))
        {
            value = target;
            return true;
        }

        value = target.GetComponent(type);
        // The id was found but the component was not, which only shows now that the object exists,
        // so it is reported here.
        if (value is null)
        {
            context.Issue(path, ContentIssueKind.BadValue, $"the object '{v.GetString()}' has no {type.Name}");
            return false;
        }

        return true;
    }
}
