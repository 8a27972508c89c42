using Engine.Entities.Core;

namespace Engine.Entities.Collections;

/// <summary>
/// A read-only block of native memory holding a root struct of type <typeparamref name="T"/> and the arrays it
/// points to, built once with a <see cref="BlobBuilder"/> and then shared by any number of components and jobs on
/// any threads. Copies refer to the same blob. The owner disposes it explicitly, on the main thread, when no job and
/// no component still uses it; every copy is invalid afterwards. Disposing twice is reported and ignored.
/// </summary>
public readonly unsafe struct BlobAssetReference<T> : IEquatable<BlobAssetReference<T>>
    where T : unmanaged
{
    private readonly byte* memory;

    internal BlobAssetReference(byte* memory)
    {
        this.memory = memory;
    }

    /// <summary>True for a reference that was created (it may have been disposed since; see <see cref="IsAlive"/>).</summary>
    public bool IsCreated => memory != null;

    /// <summary>True while the blob has not been disposed; main thread (a registry look-up).</summary>
    public bool IsAlive => memory != null && BlobRegistry.IsAlive(memory);

    /// <summary>The root struct, by read-only reference.</summary>
    public ref readonly T Value
    {
        get
        {
            if (memory == null)
            {
                throw new InvalidOperationException("The blob reference was never created.");
            }

            return ref *(T*)memory;
        }
    }

    /// <summary>A blob holding only <paramref name="value"/> (a root without arrays).</summary>
    public static BlobAssetReference<T> Create(T value, Allocator allocator = Allocator.Persistent)
    {
        using var builder = new BlobBuilder();
        builder.ConstructRoot<T>() = value;
        return builder.CreateBlobAssetReference<T>(allocator);
    }

    /// <summary>Releases the blob; main thread, once, when nothing uses it any more.</summary>
    public void Dispose()
    {
        if (memory == null)
        {
            return;
        }

        if (!BlobRegistry.Release(memory))
        {
            EntityLog.Warning($"A blob of {typeof(T).Name} was disposed twice; the second release is ignored.");
            return;
        }

        NativeMemoryUtil.Free(memory);
    }

    /// <inheritdoc />
    public bool Equals(BlobAssetReference<T> other) => memory == other.memory;

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is BlobAssetReference<T> other && Equals(other);

    /// <inheritdoc />
    public override int GetHashCode() => ((nint)memory).GetHashCode();

    /// <summary>Same blob.</summary>
    public static bool operator ==(BlobAssetReference<T> left, BlobAssetReference<T> right) => left.Equals(right);

    /// <summary>Different blobs.</summary>
    public static bool operator !=(BlobAssetReference<T> left, BlobAssetReference<T> right) => !left.Equals(right);
}

/// <summary>The set of live blobs, so that a second dispose through a copy is caught instead of freeing twice.</summary>
internal static unsafe class BlobRegistry
{
    private static readonly HashSet<nint> Live = [];

    public static void Add(byte* memory)
    {
        lock (Live)
        {
            Live.Add((nint)memory);
        }
    }

    public static bool Release(byte* memory)
    {
        lock (Live)
        {
            return Live.Remove((nint)memory);
        }
    }

    public static bool IsAlive(byte* memory)
    {
        lock (Live)
        {
            return Live.Contains((nint)memory);
        }
    }
}
