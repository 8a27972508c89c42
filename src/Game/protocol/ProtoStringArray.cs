namespace Quillfrost.Protocol;

/// <summary>
/// An array of texts; new slots hold the empty text. <see cref="Clear"/> only sets the length to 0, and membership
/// (<see cref="Contains"/>) covers the first <see cref="ProtoArray{T}.Count"/> texts alone, so names left in spare
/// slots by an earlier, longer list never count.
/// </summary>
public abstract class ProtoStringArray : ProtoArray<string>
{
    /// <summary>The text when it is content; the empty text past <see cref="ProtoArray{T}.Count"/>. Never grows the array.</summary>
    public string GetOrDefault(int index) => (uint)index < (uint)currentLen ? items[index] ?? "" : "";

    /// <summary>Whether one of the first <see cref="ProtoArray{T}.Count"/> texts equals the value (ordinal).</summary>
    public bool Contains(string value)
    {
        for (int i = 0; i < currentLen; i++)
        {
            if (string.Equals(items[i], value, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    public override void Clear() => currentLen = 0;

    private protected void CopyFrom(ProtoStringArray source)
    {
        ArgumentNullException.ThrowIfNull(source);
        currentLen = 0;
        for (int i = 0; i < source.currentLen; i++)
        {
            this[i] = source.items[i] ?? "";
        }
    }

    private protected override void AddDefault() => Add("");

    internal override void WriteFields(ref ProtoWriter w)
    {
        w.WriteI32(currentLen);
        for (int i = 0; i < currentLen; i++)
        {
            w.WriteString(items[i]);
        }
    }

    internal override bool ReadFields(ref ProtoReader r)
    {
        currentLen = 0;
        if (!r.TryReadCount(4, out int count))
        {
            return r.FailAt(GetType().Name, "count");
        }

        EnsureCapacity(count);
        for (int i = 0; i < count; i++)
        {
            if (!r.TryReadString(out string text))
            {
                return r.FailAt(GetType().Name, "element");
            }

            this[i] = text;
        }

        return true;
    }
}
