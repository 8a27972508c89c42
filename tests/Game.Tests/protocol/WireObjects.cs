/*
 * Sorts a runtime type into one of three shapes: Element spots arrays, MapTypes spots maps, and
 * anything else is a record walked through Fields. Fill and Value call each other to build the
 * object graph, with Number, Text and Rotation as its leaves, while AssertSame and AssertValue
 * descend two graphs in step and extend a path that names the differing spot. Random draws come
 * from one generator per instance, so an added draw changes the values that follow it.
 */
using System.Collections;
using System.Reflection;
using Quillfrost.Protocol;

namespace Quillfrost.Tests.Protocol;

/// <summary>
/// Fills any wire class with random values and compares two instances field by field, walking the public fields
/// by reflection so that the checks do not share a line of code with the generated codec they test.
/// </summary>
internal sealed class WireObjects(int seed)
{
    /// <summary>
    /// 名字 is 2 chars but 6 UTF-8 bytes, and 🙂x is 3 chars but 5 bytes, so a length counted in chars
    /// shows up as an error.
    /// </summary>
    private static readonly string[] Texts = ["", "a", "abc", "é", "名字", "🙂x", "Chest", "0123abcd-0123-4567-89ab-0123456789ab"];

    private static readonly HashSet<string> HeldInWiderFields = ["server_assign_updater", "propType", "ignoreSceneToken"];

    private readonly Random rng = new(seed);

    /// <summary>Every concrete wire class: records, value records, arrays and maps.</summary>
    /// <summary>Every wire type of the protocol (the network client's frame header and arrays have tests of their own).</summary>
    public static IEnumerable<Type> AllTypes() => typeof(IProtoObject).Assembly.GetTypes()
        .Where(t => !t.IsAbstract && !t.IsInterface && typeof(IProtoObject).IsAssignableFrom(t) && t.Namespace == typeof(IProtoObject).Namespace)
        .OrderBy(t => t.Name, StringComparer.Ordinal);

    public IProtoObject Random(Type type) => (IProtoObject)Fill(Activator.CreateInstance(type)!, 0);

    /// <summary>Whether the object holds a rotation field anywhere, which only the buffer form encodes.</summary>
    public static bool HasRotation(object obj)
    {
        // The answer depends on content: an empty array or map gives false even when its element
        // class has a rotation.
        Type type = obj.GetType();
        if (Element(type) is { } element)
        {
            return element.IsClass && Items(obj).Any(e => e is not null && HasRotation(e));
        }

        if (MapTypes(type) is not null)
        {
            return ((IDictionary)obj).Values.Cast<object?>().Any(v => v is not null && HasRotation(v));
        }

        // A value record counts as free of rotations, EQuaternion included: standing alone it
        // takes 16 bytes instead of the compact code.
        if (type.IsValueType)
        {
            return false;
        }

        foreach (FieldInfo field in Fields(type))
        {
            object? value = field.GetValue(obj);
            if (field.FieldType == typeof(EQuaternion) || (value is IProtoObject nested && HasRotation(nested)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Asserts that two instances hold the same content. Rotation fields of a decoded record are compared with
    /// the expected rotation after its trip through the compact code when <paramref name="quantized"/> is set.</summary>
    public static void AssertSame(object expected, object actual, bool quantized, string path = "")
    {
        Type type = expected.GetType();
        Assert.Equal(type, actual.GetType());
        if (Element(type) is not null)
        {
            object?[] a = Items(expected).ToArray();
            object?[] b = Items(actual).ToArray();
            Assert.True(a.Length == b.Length, $"{path}: count {b.Length}, expected {a.Length}");
            for (int i = 0; i < a.Length; i++)
            {
                AssertValue(a[i], b[i], quantized, $"{path}[{i}]", inRecord: false);
            }

            return;
        }

        if (MapTypes(type) is not null)
        {
            // Entries are paired by position, so both maps must enumerate in the same order; equal
            // content in another order fails.
            DictionaryEntry[] ea = Entries((IDictionary)expected);
            DictionaryEntry[] eb = Entries((IDictionary)actual);
            Assert.True(ea.Length == eb.Length, $"{path}: {eb.Length} entries, expected {ea.Length}");
            for (int i = 0; i < ea.Length; i++)
            {
                AssertValue(ea[i].Key, eb[i].Key, quantized, $"{path}.key{i}", inRecord: false);
                AssertValue(ea[i].Value, eb[i].Value, quantized, $"{path}[{ea[i].Key}]", inRecord: false);
            }

            return;
        }

        foreach (FieldInfo field in Fields(type))
        {
            AssertValue(field.GetValue(expected), field.GetValue(actual), quantized, $"{path}.{field.Name}", inRecord: !type.IsValueType);
        }
    }

    /// <summary>
    /// inRecord is true only for fields of a class record, where a rotation is expected to travel
    /// in the compact code. As an array element, map value or value-record field, an EQuaternion
    /// falls to the later case and AssertSame compares its fields exactly, even when quantized is
    /// set.
    /// </summary>
    private static void AssertValue(object? expected, object? actual, bool quantized, string path, bool inRecord)
    {
        switch (expected)
        {
            case EQuaternion q when inRecord:
                EQuaternion want = quantized ? Quantize(q) : q;
                var got = (EQuaternion)actual!;
                Assert.True(Bits(want.x) == Bits(got.x) && Bits(want.y) == Bits(got.y) && Bits(want.z) == Bits(got.z) && Bits(want.w) == Bits(got.w), $"{path}: rotation differs");
                return;
            case float f:
                // Compared as bits because Number can produce NaN, which is unequal to itself
                // under ==, and so that 0 and -0 count as different.
                Assert.True(Bits(f) == Bits((float)actual!), $"{path}: {actual}, expected {f}");
                return;
            case double d:
                Assert.True(BitConverter.DoubleToInt64Bits(d) == BitConverter.DoubleToInt64Bits((double)actual!), $"{path}: {actual}, expected {d}");
                return;
            case IProtoObject or EQuaternion:
                Assert.NotNull(actual);
                AssertSame(expected, actual, quantized, path);
                return;
            default:
                Assert.True(Equals(expected, actual), $"{path}: {actual}, expected {expected}");
                return;
        }
    }

    /// <summary>
    /// Sends the rotation alone through BaseProtoObject's encoder and decoder. The result is what a
    /// decoded record must hold bit for bit; it does not measure how close the code stays to the
    /// input.
    /// </summary>
    private static EQuaternion Quantize(EQuaternion q)
    {
        byte[]? buffer = null;
        BaseProtoObject.encodeQuaternion(ref buffer, 0, q);
        int pos = 0;
        return BaseProtoObject.decodeQuaternion(buffer, ref pos);
    }

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    /// <summary>
    /// Fills obj in place and returns it; a value record arrives boxed, and SetValue writes into
    /// that box. Depth only empties collections: with a record at 0, its array field is filled at
    /// 1, that array's elements at 3, and an array inside those at 4, where the count is forced to
    /// 0. A chain of plain record fields has no such stop, so its types must bring it to an end.
    /// </summary>
    private object Fill(object obj, int depth)
    {
        Type type = obj.GetType();
        if (Element(type) is { } element)
        {
            MethodInfo add = type.GetMethod("Add", [element])!;
            int count = depth > 3 ? 0 : rng.Next(0, 4);
            for (int i = 0; i < count; i++)
            {
                add.Invoke(obj, [Value(element, null, depth + 1)]);
            }

            return obj;
        }

        if (MapTypes(type) is { } map)
        {
            var dict = (IDictionary)obj;
            int count = depth > 3 ? 0 : rng.Next(0, 4);
            for (int i = 0; i < count; i++)
            {
                // The index keeps the text keys of one fill apart: they end in 0, 1 or 2, so two
                // equal texts still give different keys. The Contains check covers repeated
                // numbers and entries the map already held.
                object key = map.Key == typeof(ulong) ? (ulong)rng.NextInt64() + (ulong)i : Text() + i;
                if (!dict.Contains(key))
                {
                    dict.Add(key, Value(map.Value, null, depth + 1));
                }
            }

            return obj;
        }

        foreach (FieldInfo field in Fields(type))
        {
            // The current value is passed so that a nested instance the constructor made is filled
            // in place; a null one is created.
            object? value = Value(field.FieldType, field.GetValue(obj), depth);

            // The spawn requests hold three one-byte wire values in 16-bit fields; only the low byte travels.
            if (HeldInWiderFields.Contains(field.Name) && value is short wide)
            {
                // The sbyte cast keeps the sign: 0x0105 becomes 5 and 0x0180 becomes -128.
                value = (short)(sbyte)wide;
            }

            field.SetValue(obj, value);
        }

        return obj;
    }

    private object? Value(Type type, object? current, int depth)
    {
        if (type == typeof(string))
        {
            return Text();
        }

        // Tested before the IProtoObject case, which EQuaternion also satisfies; otherwise
        // rotation fields would get arbitrary floats instead of the values Rotation makes. An
        // EQuaternion passed straight to Random goes through Fill and does get arbitrary floats.
        if (type == typeof(EQuaternion))
        {
            return Rotation();
        }

        if (typeof(IProtoObject).IsAssignableFrom(type))
        {
            return Fill(current ?? Activator.CreateInstance(type)!, depth + 1);
        }

        return Number(type);
    }

    private object Number(Type type)
    {
        Span<byte> raw = stackalloc byte[8];
        rng.NextBytes(raw);
        ulong bits = BitConverter.ToUInt64(raw);
        // About one number in four is 0, 1 or 2, values that 64 random bits would hardly give a
        // wide type.
        if (rng.Next(4) == 0)
        {
            bits = (ulong)rng.Next(3);
        }

        // The casts keep the low bits, so 0x1FF becomes 255 as a byte and -1 as an sbyte. A type
        // without a case, bool for one, throws, so a new kind of field needs a case here.
        return Type.GetTypeCode(type) switch
        {
            TypeCode.SByte => (object)(sbyte)bits,
            TypeCode.Byte => (object)(byte)bits,
            TypeCode.Int16 => (object)(short)bits,
            TypeCode.UInt16 => (object)(ushort)bits,
            TypeCode.Int32 => (object)(int)bits,
            TypeCode.UInt32 => (object)(uint)bits,
            TypeCode.Int64 => (object)(long)bits,
            TypeCode.UInt64 => (object)bits,
            TypeCode.Single => (object)BitConverter.Int32BitsToSingle((int)bits),
            TypeCode.Double => (object)BitConverter.Int64BitsToDouble((long)bits),
            _ => throw new InvalidOperationException($"no random value for {type}"),
        };
    }

    private string Text()
    {
        if (rng.Next(3) > 0)
        {
            return Texts[rng.Next(Texts.Length)];
        }

        char[] chars = new char[rng.Next(0, 80)];
        for (int i = 0; i < chars.Length; i++)
        {
            chars[i] = (char)rng.Next(0x20, 0x7F);
        }

        return new string(chars);
    }

    private EQuaternion Rotation()
    {
        switch (rng.Next(4))
        {
            case 0:
                return default;
            case 1:
                float[] axis = [0, 0, 0, 0];
                // A single component of 1 or -1; index 3 gives the identity or its negated twin.
                axis[rng.Next(4)] = rng.Next(2) == 0 ? 1 : -1;
                return new EQuaternion(axis[0], axis[1], axis[2], axis[3]);
            default:
                float x = (float)(rng.NextDouble() * 2 - 1);
                float y = (float)(rng.NextDouble() * 2 - 1);
                float z = (float)(rng.NextDouble() * 2 - 1);
                float w = (float)(rng.NextDouble() * 2 - 1);
                float n = MathF.Sqrt(x * x + y * y + z * z + w * w);
                return new EQuaternion(x / n, y / n, z / n, w / n);
        }
    }

    private static IEnumerable<FieldInfo> Fields(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance);

    /// <summary>The element type of an array class, or null for other classes.</summary>
    private static Type? Element(Type type)
    {
        // The base chain is walked because the generic type may sit several levels up; a class
        // deriving from ProtoArray<int> yields int.
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ProtoArray<>))
            {
                return t.GetGenericArguments()[0];
            }
        }

        return null;
    }

    private static (Type Key, Type Value)? MapTypes(Type type)
    {
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ProtoMap<,>))
            {
                Type[] args = t.GetGenericArguments();
                return (args[0], args[1]);
            }
        }

        return null;
    }

    private static DictionaryEntry[] Entries(IDictionary map)
    {
        var entries = new List<DictionaryEntry>();
        IDictionaryEnumerator e = map.GetEnumerator();
        while (e.MoveNext())
        {
            entries.Add(e.Entry);
        }

        return entries.ToArray();
    }

    /// <summary>
    /// Yields the elements in index order, reading each one only when asked. Invoke puts the out
    /// value into args[1]. TryGet is found by name alone, so an overload of it would make the
    /// lookup throw.
    /// </summary>
    private static IEnumerable<object?> Items(object array)
    {
        PropertyInfo count = array.GetType().GetProperty("Count")!;
        MethodInfo tryGet = array.GetType().GetMethod("TryGet")!;
        int n = (int)count.GetValue(array)!;
        for (int i = 0; i < n; i++)
        {
            object?[] args = [i, null];
            tryGet.Invoke(array, args);
            yield return args[1];
        }
    }
}
