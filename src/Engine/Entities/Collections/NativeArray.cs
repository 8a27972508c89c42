using System.Runtime.CompilerServices;
using Engine.Entities.Jobs;

namespace Engine.Entities.Collections;

/// <summary>
/// A fixed-length array of unmanaged values in native memory, for handing data to jobs without garbage. Copies of
/// the struct share the memory; exactly one owner calls <see cref="Dispose()"/> (or <see cref="Dispose(JobHandle)"/>
/// to release it after a job). Not synchronised: jobs that share one array write disjoint elements.
/// </summary>
public unsafe struct NativeArray<T> : IDisposable
    where T : unmanaged
{
    private T* buffer;
    private int length;
    private Allocator allocator;

    /// <summary>Allocates <paramref name="length"/> elements; any thread.</summary>
    public NativeArray(int length, Allocator allocator, NativeArrayOptions options = NativeArrayOptions.ClearMemory)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (allocator == Allocator.None)
        {
            throw new ArgumentException("A native array needs an allocator.", nameof(allocator));
        }

        buffer = (T*)NativeMemoryUtil.Alloc((nuint)length * (nuint)sizeof(T), options == NativeArrayOptions.ClearMemory);
        this.length = length;
        this.allocator = allocator;
    }

    /// <summary>Allocates a copy of <paramref name="source"/>; any thread.</summary>
    public NativeArray(ReadOnlySpan<T> source, Allocator allocator)
        : this(source.Length, allocator, NativeArrayOptions.UninitializedMemory)
    {
        source.CopyTo(AsSpan());
    }

    /// <summary>The number of elements.</summary>
    public readonly int Length => length;

    /// <summary>True while the memory is allocated.</summary>
    public readonly bool IsCreated => buffer != null;

    /// <summary>The element at <paramref name="index"/>, by reference; bounds-checked.</summary>
    public readonly ref T this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if ((uint)index >= (uint)length)
            {
                ThrowIndex(index);
            }

            return ref buffer[index];
        }
    }

    /// <summary>The elements as a span.</summary>
    public readonly Span<T> AsSpan() => new(buffer, length);

    /// <summary>The elements as a read-only span.</summary>
    public readonly ReadOnlySpan<T> AsReadOnlySpan() => new(buffer, length);

    /// <summary>Copies the elements into a new managed array (for tests and tools).</summary>
    public readonly T[] ToArray() => AsReadOnlySpan().ToArray();

    /// <summary>Copies <paramref name="source"/> over the elements; the lengths must match.</summary>
    public readonly void CopyFrom(ReadOnlySpan<T> source)
    {
        if (source.Length != length)
        {
            throw new ArgumentException($"Expected {length} elements, got {source.Length}.", nameof(source));
        }

        source.CopyTo(AsSpan());
    }

    /// <summary>Enumerates the elements (by value) in order.</summary>
    public readonly Span<T>.Enumerator GetEnumerator() => AsSpan().GetEnumerator();

    /// <summary>Releases the memory now; any thread, once, while no job uses the array.</summary>
    public void Dispose()
    {
        NativeMemoryUtil.Free(buffer);
        buffer = null;
        length = 0;
        allocator = Allocator.None;
    }

    /// <summary>
    /// Releases the memory once <paramref name="dependency"/> has finished, without waiting; main thread. The
    /// returned handle finishes after the release.
    /// </summary>
    public JobHandle Dispose(JobHandle dependency)
    {
        var ptr = buffer;
        buffer = null;
        length = 0;
        allocator = Allocator.None;
        return FreeMemoryJob.Schedule(ptr, dependency);
    }

    private static void ThrowIndex(int index) =>
        throw new IndexOutOfRangeException($"Index {index} is outside the native array.");

    internal readonly T* GetUnsafePtr() => buffer;

    internal readonly Allocator AllocatorKind => allocator;
}
