using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Engine.Logging;
using Engine.Runtime;

namespace Engine.Assets;

/// <summary>
/// Maps the type names that content files use ("$type") to component and settings types. The engine's own
/// content types are registered from the start; the game registers its own, explicitly or by scanning its
/// assembly for <see cref="ContentTypeAttribute"/>. Register on the main thread before the content that names the
/// types loads; lookups are safe from any thread (loader threads read it).
/// </summary>
public sealed class ContentTypes
{
    private readonly ConcurrentDictionary<string, Type> byName = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Type, string> byType = new();

    /// <summary>A registry holding the engine's own content types.</summary>
    public ContentTypes() => RegisterAssembly(typeof(ContentTypes).Assembly);

    /// <summary>Registered names and their types, ordered by name.</summary>
    public IReadOnlyList<KeyValuePair<string, Type>> All =>
        byName.OrderBy(p => p.Key, StringComparer.Ordinal).ToArray();

    /// <summary>Registers a type under its own name or the given one; see <see cref="Register(Type, string?)"/>.</summary>
    public bool Register<T>(string? name = null) => Register(typeof(T), name);

    /// <summary>
    /// Registers a component type (a concrete <see cref="Component"/> other than the transform, with a public
    /// parameterless constructor) or a settings type (a concrete <see cref="SettingsAsset"/> with one) under a
    /// name, by default the type's own name. A type may have several names; a name taken by another type is
    /// refused with an error logged. Answers whether the name now maps to the type.
    /// </summary>
    public bool Register(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        name ??= type.Name;
        if (name.Length == 0)
        {
            Log.Error($"Content type {type.FullName} needs a name.");
            return false;
        }

        if (!IsContentType(type, out var why))
        {
            Log.Error($"{type.FullName} cannot be a content type: {why}.");
            return false;
        }

        var registered = byName.GetOrAdd(name, type);
        if (registered != type)
        {
            Log.Error($"The content type name '{name}' is taken by {registered.FullName}; {type.FullName} is not registered under it.");
            return false;
        }

        byType.TryAdd(type, name);
        return true;
    }

    /// <summary>Registers every type of the assembly that carries <see cref="ContentTypeAttribute"/>; answers how many.</summary>
    public int RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var count = 0;
        foreach (var type in assembly.GetTypes())
        {
            var attribute = type.GetCustomAttribute<ContentTypeAttribute>(inherit: false);
            if (attribute is not null && Register(type, attribute.Name))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>The type registered under a name; any thread.</summary>
    public bool TryGetType(string? name, [NotNullWhen(true)] out Type? type)
    {
        if (name is null)
        {
            type = null;
            return false;
        }

        return byName.TryGetValue(name, out type);
    }

    /// <summary>The first name a type was registered under; any thread.</summary>
    public bool TryGetName(Type type, [NotNullWhen(true)] out string? name) => byType.TryGetValue(type, out name);

    private static bool IsContentType(Type type, out string why)
    {
        why = string.Empty;
        if (type.IsAbstract || type.IsGenericTypeDefinition)
        {
            why = "it is abstract or an open generic type";
            return false;
        }

        if (type.GetConstructor(Type.EmptyTypes) is null)
        {
            why = "it has no public parameterless constructor";
            return false;
        }

        if (type == typeof(Transform))
        {
            why = "every object has its transform already";
            return false;
        }

        if (!typeof(Component).IsAssignableFrom(type) && !typeof(SettingsAsset).IsAssignableFrom(type))
        {
            why = "it is neither a component nor a settings asset";
            return false;
        }

        return true;
    }
}
