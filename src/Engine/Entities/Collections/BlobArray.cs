namespace Engine.Entities.Collections;

/// <summary>
/// A read-only array inside a blob asset. It points into the blob's memory, so it is valid exactly as long as the
/// blob; copies are fine. Made with <see cref="BlobBuilder.Allocate{T}"/>; the default value is an empty array.
/// </summary>
public readonly unsafe struct BlobArray<T>
    where T : unmanaged
{
    internal readonly T* Pointer;
    internal readonly int Count;

    /// <summary>The number of elements.</summary>
    public int Length => Count;

    /// <summary>The element at <paramref name="index"/>; bounds-checked.</summary>
    public ref readonly T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
            {
                throw new IndexOutOfRangeException($"Index {index} is outside the blob array of {Count} elements.");
            }

            return ref Pointer[index];
        }
    }

    /// <summary>The elements as a read-only span.</summary>
    public ReadOnlySpan<T> AsSpan() => new(Pointer, Count);

    /// <summary>Copies the elements into a managed array (tests and tools).</summary>
    public T[] ToArray() => AsSpan().ToArray();
}
