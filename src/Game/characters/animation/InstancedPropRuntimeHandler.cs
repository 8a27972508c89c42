using Engine.Assets;
using Engine.Instancing;
using Engine.Logging;
using Engine.Runtime;

namespace Quillfrost.Characters;

/// <summary>
/// Ties a pooled prop to the instancing facility: at creation it resets the prop's instance marker, when the prop is
/// spawned it registers the instance with the manager that draws its prototype, and when the prop is disabled
/// (returned to its pool) it removes it again. Which manager draws which prototype is one map shared by every
/// handler of the run, built by the first handler from the managers of the scene (the first manager found wins a
/// prototype); an entry whose manager went with an earlier scene is replaced by the next look-up. A prop whose
/// prototype no active manager lists stays uninstanced, with a warning. Content type; main thread only.
/// </summary>
[ContentType]
public sealed class InstancedPropRuntimeHandler : Component
{
    private static readonly List<InstancingManager> FoundManagers = [];
    private static Dictionary<string, InstancingManager>? managerMap;

    private InstancedObject? marker;
    private InstancingManager? manager;

    /// <summary>The prop's instance marker, found at creation.</summary>
    [ContentIgnore]
    public InstancedObject? Marker => marker;

    /// <summary>The shared prototype-to-manager map, or none before the first handler was created.</summary>
    internal static IReadOnlyDictionary<string, InstancingManager>? ManagerMap => managerMap;

    /// <summary>
    /// The prop's spawn notice: a marker not yet registered is added to its manager (initialised first when it was
    /// not), found through <see cref="GetTemplateManager"/> unless one is cached. Without a manager nothing happens
    /// until the next spawn.
    /// </summary>
    public void OnSpawn()
    {
        if (marker is null || marker.state != InstancingState.None || CurrentManager() is not { } found)
        {
            return;
        }

        if (!found.isInitialized)
        {
            found.InitializeRuntimeDataAndBuffers(true);
        }

        found.AddInstance(marker, true);
    }

    /// <summary>
    /// The manager that draws the marker's prototype: the mapped one while it exists, else the first active manager
    /// listing the prototype, which then takes the map entry. None while no manager was ever active or when none
    /// lists the prototype (that case is logged).
    /// </summary>
    public InstancingManager? GetTemplateManager()
    {
        if (InstancingManager.activeManagers is not { } active || marker is null)
        {
            return null;
        }

        var map = managerMap ??= [];
        string prototype = marker.prototype;
        if (map.TryGetValue(prototype, out var mapped))
        {
            if (!mapped.IsDestroyed)
            {
                return mapped;
            }

            // The mapped manager went with an earlier scene: the new scene's manager takes its place.
            if (FirstListing(active, prototype) is not { } replacement)
            {
                return null;
            }

            map[prototype] = replacement;
            return replacement;
        }

        if (FirstListing(active, prototype) is not { } found)
        {
            Log.Warning($"No instancing manager draws the prototype '{prototype}'");
            return null;
        }

        map[prototype] = found;
        return found;
    }

    /// <summary>Forgets the shared map, as at the start of a run (tests).</summary>
    internal static void ResetMap() => managerMap = null;

    protected override void Awake()
    {
        marker = GetComponent<InstancedObject>();
        if (marker is not null)
        {
            marker.instanceId = 0;
            marker.state = InstancingState.None;
        }

        if (managerMap is null)
        {
            BuildMap();
        }
    }

    protected override void OnDisable()
    {
        if (marker is not { state: InstancingState.Instanced } || CurrentManager() is not { } found || found.isShuttingDown)
        {
            return;
        }

        found.RemoveInstance(marker, false);
    }

    /// <summary>Every manager in the scene, in the order found; each prototype goes to the first manager listing it.</summary>
    private static void BuildMap()
    {
        var map = managerMap = [];
        SceneObject.FindObjectsOfType(FoundManagers);
        foreach (var found in FoundManagers)
        {
            foreach (var prototype in found.prototypeList)
            {
                map.TryAdd(prototype.name, found);
            }
        }

        FoundManagers.Clear();
    }

    private static InstancingManager? FirstListing(IReadOnlyList<InstancingManager> active, string prototype)
    {
        for (var i = 0; i < active.Count; i++)
        {
            if (!active[i].IsDestroyed && active[i].ContainsPrototype(prototype))
            {
                return active[i];
            }
        }

        return null;
    }

    /// <summary>The cached manager while it exists; otherwise the look-up, whose answer is cached.</summary>
    private InstancingManager? CurrentManager()
    {
        if (manager is { IsDestroyed: false })
        {
            return manager;
        }

        manager = GetTemplateManager();
        return manager;
    }
}
