namespace Quillfrost.Generators.Schema;

/// <summary>The primitive wire types: their C# types, sizes and codec method names.</summary>
internal static class WireTypes
{
    public static bool IsInteger(string name) => name switch
    {
        "i8" or "u8" or "i16" or "u16" or "i32" or "u32" or "i64" or "u64" => true,
        _ => false,
    };

    public static bool IsNumber(string name) => IsInteger(name) || name == "f32" || name == "f64";

    /// <summary>The C# type that holds a value of the wire type.</summary>
    public static string CsType(string name) => name switch
    {
        "i8" => "sbyte",
        "u8" => "byte",
        "i16" => "short",
        "u16" => "ushort",
        "i32" => "int",
        "u32" => "uint",
        "i64" => "long",
        "u64" => "ulong",
        "f32" => "float",
        "f64" => "double",
        "string" => "string",
        _ => name,
    };

    /// <summary>The suffix of the codec operations for the wire type (WriteI32, TryReadUI16, encodeSingle).</summary>
    public static string Suffix(string name) => name switch
    {
        "i8" => "I8",
        "u8" => "UI8",
        "i16" => "I16",
        "u16" => "UI16",
        "i32" => "I32",
        "u32" => "UI32",
        "i64" => "I64",
        "u64" => "UI64",
        "f32" => "Single",
        "f64" => "Double",
        "string" => "String",
        _ => name,
    };

    /// <summary>The least and the most value of an integer wire type.</summary>
    public static (decimal Min, decimal Max) Range(string name) => name switch
    {
        "i8" => (sbyte.MinValue, sbyte.MaxValue),
        "u8" => (byte.MinValue, byte.MaxValue),
        "i16" => (short.MinValue, short.MaxValue),
        "u16" => (ushort.MinValue, ushort.MaxValue),
        "i32" => (int.MinValue, int.MaxValue),
        "u32" => (uint.MinValue, uint.MaxValue),
        "i64" => (long.MinValue, long.MaxValue),
        _ => (ulong.MinValue, ulong.MaxValue),
    };

    public static int Size(string name) => name switch
    {
        "i8" or "u8" => 1,
        "i16" or "u16" => 2,
        "i32" or "u32" or "f32" => 4,
        "i64" or "u64" or "f64" => 8,
        _ => 0,
    };

    /// <summary>Whether a value of type <paramref name="from"/> fits in <paramref name="to"/> without a cast.</summary>
    public static bool Widens(string from, string to)
    {
        if (from == to)
        {
            return true;
        }

        // A signed value needs a signed holder; an unsigned one fits any wider holder.
        bool fromSigned = from[0] == 'i';
        bool toSigned = to[0] == 'i';
        return Size(to) > Size(from) && (toSigned || !fromSigned);
    }
}
