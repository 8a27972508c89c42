using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Runtime;

/// <summary>
/// What the loop needs to know about a component type, found once per type by reflection: which callbacks it
/// overrides (only those register with the loop, so an idle component costs nothing per frame) and which
/// components it requires. Thread-safe; several engine loops may share it.
/// </summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    private ComponentTypeInfo(Type type)
    {
        Type = type;
        HasAwake = Overrides(type, "Awake");
        HasOnEnable = Overrides(type, "OnEnable");
        HasStart = Overrides(type, "Start");
        HasUpdate = Overrides(type, "Update");
        HasFixedUpdate = Overrides(type, "FixedUpdate");
        HasLateUpdate = Overrides(type, "LateUpdate");
        HasOnDisable = Overrides(type, "OnDisable");
        HasOnDestroy = Overrides(type, "OnDestroy");
        HasOnApplicationQuit = Overrides(type, "OnApplicationQuit");
        Required = type.GetCustomAttributes<RequireComponentAttribute>(inherit: true)
            .SelectMany(a => a.Types)
            .Where(t => t != type)
            .Distinct()
            .ToArray();
    }

    public Type Type { get; }

    public bool HasAwake { get; }

    public bool HasOnEnable { get; }

    public bool HasStart { get; }

    public bool HasUpdate { get; }

    public bool HasFixedUpdate { get; }

    public bool HasLateUpdate { get; }

    public bool HasOnDisable { get; }

    public bool HasOnDestroy { get; }

    public bool HasOnApplicationQuit { get; }

    public Type[] Required { get; }

    public static ComponentTypeInfo Get(Type type) => Cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string callback)
    {
        // Walk down from the concrete type: the first declaration of the name with no parameters decides.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var method = t.GetMethod(
                callback,
                BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                Type.EmptyTypes);
            if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component))
            {
                return true;
            }
        }

        return false;
    }
}
