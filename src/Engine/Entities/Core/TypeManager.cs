using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Entities.Core;

/// <summary>
/// The process-wide registry of component types. Each unmanaged struct used as a component gets a type index the
/// first time it is used; the index never changes for the life of the process and is never reused, so it can be
/// stored in component data (for example to remember which tag to remove later). Index 0 means "no type".
/// Registration and lookups are safe from any thread.
/// </summary>
public static class TypeManager
{
    private static readonly object Gate = new();
    private static readonly Dictionary<Type, int> ByType = [];
    private static ComponentTypeInfo[] infos = new ComponentTypeInfo[128];
    private static int count = 1;

    /// <summary>The type index of <typeparamref name="T"/>; any thread.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int GetTypeIndex<T>()
        where T : unmanaged => TypeIndexCache<T>.Value;

    /// <summary>
    /// The type index of <paramref name="type"/>, registering it on first use; any thread. The type must be an
    /// unmanaged struct.
    /// </summary>
    public static int GetTypeIndex(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (Gate)
        {
            if (ByType.TryGetValue(type, out int found))
            {
                return found;
            }
        }

        // Going through the generic cache keeps one registration path and the exact managed size.
        var cache = typeof(TypeIndexCache<>).MakeGenericType(type);
        var field = cache.GetField(nameof(TypeIndexCache<int>.Value), BindingFlags.Public | BindingFlags.Static)!;
        return (int)field.GetValue(null)!;
    }

    /// <summary>The struct type registered under <paramref name="typeIndex"/>; any thread.</summary>
    public static Type GetType(int typeIndex) => GetInfo(typeIndex).Type;

    /// <summary>How the type registered under <paramref name="typeIndex"/> is stored; any thread.</summary>
    public static ComponentKind GetKind(int typeIndex) => GetInfo(typeIndex).Kind;

    /// <summary>The number of registered types plus one (index 0 is unused); any thread.</summary>
    public static int TypeCount => Volatile.Read(ref count);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ref readonly ComponentTypeInfo GetInfo(int typeIndex)
    {
        var table = Volatile.Read(ref infos);
        if ((uint)typeIndex >= (uint)Volatile.Read(ref count) || typeIndex == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(typeIndex), typeIndex, "No component type has this index.");
        }

        return ref table[typeIndex];
    }

    internal static int Register(Type type, int managedSize)
    {
        if (!type.IsValueType)
        {
            throw new ArgumentException($"{type.Name} is not a struct and cannot be a component.", nameof(type));
        }

        bool isBuffer = typeof(IBufferElement).IsAssignableFrom(type);
        bool isTag = !isBuffer
            && type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Length == 0;
        var kind = isBuffer ? ComponentKind.Buffer : isTag ? ComponentKind.Tag : ComponentKind.Data;
        int storedSize = kind switch
        {
            ComponentKind.Tag => 0,
            ComponentKind.Buffer => Unsafe.SizeOf<BufferHeader>(),
            _ => managedSize,
        };

        lock (Gate)
        {
            if (ByType.TryGetValue(type, out int existing))
            {
                return existing;
            }

            int index = count;
            if (index == infos.Length)
            {
                var grown = new ComponentTypeInfo[infos.Length * 2];
                Array.Copy(infos, grown, infos.Length);
                Volatile.Write(ref infos, grown);
            }

            infos[index] = new ComponentTypeInfo(type, kind, storedSize, isBuffer ? managedSize : 0);
            ByType.Add(type, index);
            Volatile.Write(ref count, index + 1);
            return index;
        }
    }

    private static class TypeIndexCache<T>
        where T : unmanaged
    {
#pragma warning disable CA1000 // The generic cache is the fast path for every typed call.
        public static readonly int Value = Register(typeof(T), Unsafe.SizeOf<T>());
#pragma warning restore CA1000
    }
}

/// <summary>What the registry knows of one component type.</summary>
internal readonly record struct ComponentTypeInfo(Type Type, ComponentKind Kind, int Size, int ElementSize);
