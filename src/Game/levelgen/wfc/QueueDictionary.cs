using System.Diagnostics.CodeAnalysis;

namespace Quillfrost.Levelgen;

/// <summary>
/// A first-in first-out queue of keys, each with one value: reading a key that is not queued makes its value with
/// the generator and queues it, so all pending work of one key gathers in one value. One thread at a time.
/// </summary>
public sealed class QueueDictionary<TKey, TValue>
    where TKey : notnull
{
    private readonly Queue<TKey> queue = new();
    private readonly Dictionary<TKey, TValue> dict = [];
    private readonly Func<TValue> generator;

    public QueueDictionary(Func<TValue> generator)
    {
        ArgumentNullException.ThrowIfNull(generator);
        this.generator = generator;
    }

    /// <summary>The key's value, made and queued when the key is not queued; writing queues a new key.</summary>
    public TValue this[TKey key]
    {
        get
        {
            if (!dict.TryGetValue(key, out var value))
            {
                value = generator();
                dict.Add(key, value);
                queue.Enqueue(key);
            }

            return value;
        }

        set
        {
            if (!dict.ContainsKey(key))
            {
                queue.Enqueue(key);
            }

            dict[key] = value;
        }
    }

    /// <summary>Entries queued.</summary>
    public int Count => queue.Count;

    /// <summary>Whether an entry is queued.</summary>
    public bool Any() => queue.Count > 0;

    /// <summary>The front key and its value, left in the queue.</summary>
    public KeyValuePair<TKey, TValue> Peek()
    {
        var key = queue.Peek();
        return new KeyValuePair<TKey, TValue>(key, dict[key]);
    }

    /// <summary>Takes the front key and its value out of the queue.</summary>
    public KeyValuePair<TKey, TValue> Dequeue()
    {
        var key = queue.Dequeue();
        dict.Remove(key, out var value);
        return new KeyValuePair<TKey, TValue>(key, value!);
    }

    /// <summary>Whether the key is queued, with its value.</summary>
    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => dict.TryGetValue(key, out value);

    /// <summary>Empties the queue, handing each value to <paramref name="dropped"/> first when given.</summary>
    public void Clear(Action<TValue>? dropped = null)
    {
        if (dropped is not null)
        {
            foreach (var value in dict.Values)
            {
                dropped(value);
            }
        }

        queue.Clear();
        dict.Clear();
    }
}
