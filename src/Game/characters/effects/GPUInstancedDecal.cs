using Engine.Assets;
using Engine.Instancing;
using Engine.Logging;
using Engine.Runtime;

namespace Quillfrost.Characters;

/// <summary>
/// Lets a decal template be drawn by the instancing facility: while enabled, the instancing marker on its object (or
/// a parent) is an instance of the manager whose prototype list holds its prototype; the decal manager pushes its
/// transform to that manager once placed. Content type; main thread.
/// </summary>
[ContentType]
public sealed class GPUInstancedDecal : Component
{
    // Prototype name to the first manager listing it, built once per run from the managers in the scene.
    private static readonly Dictionary<string, InstancingManager> _managerDictionary = new(StringComparer.Ordinal);
    private static bool dictionaryBuilt;

    private InstancedObject? localRef;
    private InstancingManager? _instancingManager;

    /// <summary>Hands the decal's current transform to its manager.</summary>
    public void UpdateTransformOnce()
    {
        if (_instancingManager is { IsDestroyed: false } manager && localRef is not null)
        {
            manager.UpdateInstanceTransform(localRef);
        }
    }

    /// <summary>Forgets the prototype table, as at process start (tests).</summary>
    internal static void ResetState()
    {
        _managerDictionary.Clear();
        dictionaryBuilt = false;
    }

    protected override void Awake()
    {
        localRef = GetComponent<InstancedObject>() ?? GetComponentInParent<InstancedObject>();
        if (!dictionaryBuilt)
        {
            dictionaryBuilt = true;
            var managers = new List<InstancingManager>();
            SceneObject.FindObjectsOfType(managers);
            foreach (var manager in managers)
            {
                foreach (var prototype in manager.prototypeList)
                {
                    _managerDictionary.TryAdd(prototype.name, manager);
                }
            }
        }
    }

    protected override void OnEnable()
    {
        if (localRef is not { state: InstancingState.None } marker)
        {
            return;
        }

        _instancingManager = FindManager(marker.prototype);
        if (_instancingManager is null)
        {
            Log.Warning($"No instancing manager exists for the decal prototype '{marker.prototype}'.");
            return;
        }

        if (!_instancingManager.isInitialized)
        {
            _instancingManager.InitializeRuntimeDataAndBuffers(true);
        }

        _instancingManager.AddInstance(marker, true);
    }

    protected override void OnDisable()
    {
        if (localRef is { state: InstancingState.Instanced } marker && _instancingManager is { IsDestroyed: false } manager)
        {
            manager.RemoveInstance(marker, false);
        }
    }

    private InstancingManager? FindManager(string prototype)
    {
        if (_instancingManager is { IsDestroyed: false } cached)
        {
            return cached;
        }

        if (_managerDictionary.TryGetValue(prototype, out var known) && !known.IsDestroyed)
        {
            return known;
        }

        if (InstancingManager.activeManagers is { } active)
        {
            foreach (var manager in active)
            {
                if (manager.Enabled && manager.ContainsPrototype(prototype))
                {
                    _managerDictionary[prototype] = manager;
                    return manager;
                }
            }
        }

        return null;
    }
}
