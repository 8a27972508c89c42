using System.Runtime.CompilerServices;
using Quillfrost.Protocol;

namespace Quillfrost.Net;

/// <summary>
/// Reads and writes replicated arrays (a player's stats, a prop's data variables) by a small key, usually an
/// enumeration with 8-bit values. The position is the key's value; every access goes through the array's growing
/// indexer, so reading a position never written yields 0 (or the empty text) and lengthens the array. A key outside
/// 0 to 255 is refused with <see cref="OverflowException"/> and the array is not touched. Main thread.
/// </summary>
public sealed class DataAccess
{
    public static int GetValue<TKey>(TKey key, ProtoNumberArray<int> dataSource)
        where TKey : unmanaged
    {
        ArgumentNullException.ThrowIfNull(dataSource);
        return dataSource[Position(key)];
    }

    public static void SetValue<TKey>(TKey key, ProtoNumberArray<int> dataSource, int value)
        where TKey : unmanaged
    {
        ArgumentNullException.ThrowIfNull(dataSource);
        dataSource[Position(key)] = value;
    }

    public static string GetValue<TKey>(TKey key, ProtoStringArray dataSource)
        where TKey : unmanaged
    {
        ArgumentNullException.ThrowIfNull(dataSource);
        return dataSource[Position(key)] ?? "";
    }

    public static void SetValue<TKey>(TKey key, ProtoStringArray dataSource, string value)
        where TKey : unmanaged
    {
        ArgumentNullException.ThrowIfNull(dataSource);
        dataSource[Position(key)] = value ?? "";
    }

    /// <summary>The key's numeric value as a position, checked to fit an unsigned byte.</summary>
    internal static byte Position<TKey>(TKey key)
        where TKey : unmanaged
    {
        long value = KeyShape<TKey>.Signed
            ? Unsafe.SizeOf<TKey>() switch
            {
                1 => Unsafe.As<TKey, sbyte>(ref key),
                2 => Unsafe.As<TKey, short>(ref key),
                4 => Unsafe.As<TKey, int>(ref key),
                _ => Unsafe.As<TKey, long>(ref key),
            }
            : Unsafe.SizeOf<TKey>() switch
            {
                1 => Unsafe.As<TKey, byte>(ref key),
                2 => Unsafe.As<TKey, ushort>(ref key),
                4 => Unsafe.As<TKey, uint>(ref key),
                _ => unchecked((long)Unsafe.As<TKey, ulong>(ref key)),
            };
        if (value is < 0 or > byte.MaxValue)
        {
            throw new OverflowException("A data key is between 0 and 255; " + key + " is not.");
        }

        return (byte)value;
    }

    /// <summary>Whether a key type's numbers are signed, worked out once per type.</summary>
    private static class KeyShape<TKey>
    {
        public static readonly bool Signed = IsSigned(typeof(TKey));

        private static bool IsSigned(Type type)
        {
            var numeric = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
            if (Unsafe.SizeOf<TKey>() is not (1 or 2 or 4 or 8) || !numeric.IsPrimitive || numeric == typeof(bool) || numeric == typeof(char)
                || numeric == typeof(float) || numeric == typeof(double))
            {
                throw new NotSupportedException("A data key is an integer or an enumeration; " + type.Name + " is not.");
            }

            return numeric == typeof(sbyte) || numeric == typeof(short) || numeric == typeof(int) || numeric == typeof(long);
        }
    }
}
