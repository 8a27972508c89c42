using System.Text;

namespace Quillfrost.Protocol;

/// <summary>
/// Keeps the strings of recently decoded short texts, so that a pooled message decoded again and again with the
/// same names (avatar names, transform names, GUIDs) allocates nothing for them. A fixed table of slots, each
/// holding the UTF-8 bytes and the string made from them; a miss replaces the slot. Safe from any thread: an entry
/// never changes once made, and a slot is swapped whole.
/// </summary>
internal static class ProtoTextCache
{
    private const int SlotCount = 1024;

    /// <summary>Longer texts (chat lines, log lines) rarely repeat; they are decoded afresh.</summary>
    private const int MaxBytes = 64;

    private static readonly Entry?[] Slots = new Entry?[SlotCount];

    public static string Get(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > MaxBytes)
        {
            // A long text is made for its message and kept by it until the next one of its number comes.
            StorageGrowth.Add(24 + (2L * utf8.Length));
            return Encoding.UTF8.GetString(utf8);
        }

        ref Entry? slot = ref Slots[Hash(utf8) & (SlotCount - 1)];
        Entry? entry = Volatile.Read(ref slot);
        if (entry is not null && utf8.SequenceEqual(entry.Utf8))
        {
            return entry.Text;
        }

        string text = Encoding.UTF8.GetString(utf8);
        Volatile.Write(ref slot, new Entry(utf8.ToArray(), text));
        return text;
    }

    private static int Hash(ReadOnlySpan<byte> bytes)
    {
        // FNV-1a: the table only spreads entries, so a simple hash over at most 64 bytes does.
        uint h = 2166136261;
        foreach (byte b in bytes)
        {
            h = (h ^ b) * 16777619;
        }

        return (int)(h ^ (h >> 15));
    }

    private sealed class Entry(byte[] utf8, string text)
    {
        public byte[] Utf8 { get; } = utf8;

        public string Text { get; } = text;
    }
}
