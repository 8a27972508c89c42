using System.Runtime.CompilerServices;

namespace Quillfrost.Protocol;

/// <summary>
/// An array of fixed-width numbers. <see cref="Clear"/> only sets the length to 0: the old values stay in the spare
/// slots and come back when the array grows again within its storage. Readers of a received stat table use
/// <see cref="GetOrDefault"/>, which treats everything past <see cref="ProtoArray{T}.Count"/> as 0.
/// </summary>
public abstract class ProtoNumberArray<T> : ProtoArray<T>
    where T : unmanaged
{
    /// <summary>The element when it is content; default (0) past <see cref="ProtoArray{T}.Count"/>, spares included. Never grows the array.</summary>
    public T GetOrDefault(int index) => (uint)index < (uint)currentLen ? items[index] : default;

    public override void Clear() => currentLen = 0;

    private protected void CopyFrom(ProtoNumberArray<T> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        int n = source.currentLen;
        EnsureCapacity(n);
        source.items.AsSpan(0, n).CopyTo(items);
        currentLen = n;
        slots = Math.Max(slots, n);
    }

    private protected override void AddDefault() => Add(default);

    internal override void WriteFields(ref ProtoWriter w) => w.WriteCountAndNumbers<T>(items.AsSpan(0, currentLen));

    internal override bool ReadFields(ref ProtoReader r)
    {
        currentLen = 0;
        if (!r.TryReadCount(Unsafe.SizeOf<T>(), out int count))
        {
            return r.FailAt(GetType().Name, "count");
        }

        EnsureCapacity(count);
        r.TryReadNumbers(items.AsSpan(0, count));
        currentLen = count;
        slots = Math.Max(slots, count);
        return true;
    }
}
