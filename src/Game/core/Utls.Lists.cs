namespace Quillfrost.Core;

public static partial class Utls
{
    /// <summary>Removes the element at the index by moving the last element there (order is not kept, nothing shifts).</summary>
    public static void BackRemove<T>(List<T> list, int index)
    {
        ArgumentNullException.ThrowIfNull(list);
        var last = list.Count - 1;
        list[index] = list[last];
        list.RemoveAt(last);
    }

    /// <summary>Removes the last element when the list is not empty.</summary>
    public static void RemoveLastQFT<T>(List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count > 0)
        {
            list.RemoveAt(list.Count - 1);
        }
    }

    /// <summary>Appends default values (none, or 0) until <paramref name="index"/> is a valid position.</summary>
    public static void ExpendList<T>(List<T> list, int index)
    {
        ArgumentNullException.ThrowIfNull(list);
        while (list.Count <= index)
        {
            list.Add(default!);
        }
    }
}
