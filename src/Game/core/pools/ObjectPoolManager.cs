using System.Numerics;
using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Core;

/// <summary>
/// Recycles spawned scene objects: per template a list of idle instances, handed out at a position and rotation
/// and taken back on despawn. Spawning from and despawning into a pool that has room do not allocate. A
/// persistent singleton; main thread only.
/// </summary>
[ContentType]
public sealed partial class ObjectPoolManager : SingletonBase<ObjectPoolManager>
{
    /// <summary>The name the pool object takes at creation.</summary>
    public const string ObjectName = "_ObjectPoolManager_";

    /// <summary>Parent of idle active-ragdoll instances; the pool's own object when unset.</summary>
    public Transform? ragdollPoolRoot;

    /// <summary>Templates that are never pooled.</summary>
    public List<Template> IgnoredTemplates = [];

    /// <summary>Each direct child of a spawned instance is activated too.</summary>
    public bool ActivateChildOnSpawn;

    private readonly HashSet<Template> ignoredTemplateSet = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, PooledObjectSetting> pools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> uniqueTemplateNames = new(StringComparer.Ordinal);

    // The key of each template seen, so that spawning never builds the key text again.
    private readonly Dictionary<int, string> keyByTemplate = [];

    /// <summary>The pools by key, read-only.</summary>
    public IReadOnlyDictionary<string, PooledObjectSetting> Pools => pools;

    /// <summary>Spawns through the pool singleton; none while there is no singleton (quitting).</summary>
    public static SceneObject? Spawn(Template? template, Vector3 position, Quaternion rotation) =>
        Instance?.SpawnInternal(template, position, rotation);

    /// <summary>Despawns through the pool singleton; nothing while there is none.</summary>
    public static void Despawn(SceneObject? sceneObject) => Instance?.DespawnInternal(sceneObject);

    /// <summary>
    /// Despawns after the delay (game time, in the routine step of a later frame); at once when the delay is 0 or
    /// less. A despawn still pending when the pool hands the object out again is dropped, as it was meant for the
    /// earlier use. Allocates nothing once warm.
    /// </summary>
    public static void Despawn(SceneObject? sceneObject, float delay)
    {
        if (delay <= 0f)
        {
            Despawn(sceneObject);
            return;
        }

        Instance?.DespawnLater(sceneObject, delay);
    }

    /// <summary>Creates the template's pool with these flags when it has none; an existing pool keeps its own.</summary>
    public static void SetupPoolSetting(Template template, bool onlyUsePreallocated, bool destoryWithActiveScene)
    {
        if (Instance is not { } pool)
        {
            return;
        }

        var key = pool.GetUniqueNameOf(template);
        if (!pool.pools.ContainsKey(key))
        {
            pool.pools[key] = new PooledObjectSetting(onlyUsePreallocated) { destoryWithActiveScene = destoryWithActiveScene };
        }
    }

    /// <summary>Idle instances of the template's pool; 0 without a pool.</summary>
    public int GetPoolSize(Template template) => pools.TryGetValue(GetUniqueNameOf(template), out var setting) ? setting.pool.Count : 0;

    /// <summary>
    /// The template's pool key: its name, or, when another template owns that name, the name, a blank and the
    /// template's instance id.
    /// </summary>
    public string GetUniqueNameOf(Template template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var id = template.InstanceId;
        if (keyByTemplate.TryGetValue(id, out var known))
        {
            return known;
        }

        var name = template.Name;
        string key;
        if (!uniqueTemplateNames.TryGetValue(name, out var owner) || owner == id)
        {
            uniqueTemplateNames[name] = id;
            key = name;
        }
        else
        {
            key = name + " " + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            uniqueTemplateNames[key] = id;
        }

        keyByTemplate[id] = key;
        return key;
    }

    /// <summary>Gets or creates the setting of a key and sets both flags.</summary>
    public void CreatePoolSetting(string key, bool onlyUsePreallocated, bool isRagdoll)
    {
        var setting = GetOrCreate(key, onlyUsePreallocated);
        setting.onlyUsePreallocated = onlyUsePreallocated;
        setting.isRagdoll = isRagdoll;
    }

    /// <summary>Adds a ready instance to the key's existing pool; nothing without a pool or instance.</summary>
    public void AddInstanceToPool(string key, SceneObject? instance)
    {
        if (instance is null || instance.IsDestroyed || !pools.TryGetValue(key, out var setting))
        {
            return;
        }

        instance.Name = key;
        setting.RememberScale(instance.Transform.LocalScale);
        File(setting, instance);
    }

    /// <summary>
    /// Makes <paramref name="amount"/> instances into the template's pool. A new pool takes the preallocation flag
    /// given; an existing one keeps its own. The ragdoll flag is always overwritten.
    /// </summary>
    public void AddToPool(Template template, Vector3 position, Quaternion rotation, bool onlyUsePreallocated, bool isRagdoll, int amount)
    {
        var key = GetUniqueNameOf(template);
        var setting = GetOrCreate(key, onlyUsePreallocated);
        setting.isRagdoll = isRagdoll;
        for (var i = 0; i < amount; i++)
        {
            var instance = template.Instantiate(position, rotation);
            instance.Name = key;
            setting.RememberScale(instance.Transform.LocalScale);
            File(setting, instance);
        }
    }

    /// <summary>Adds one instance to a growing pool of the template, then spawns it.</summary>
    public SceneObject? SpawnNew(Template template, Vector3 position, Quaternion rotation, bool isRagdoll)
    {
        AddToPool(template, position, rotation, onlyUsePreallocated: false, isRagdoll, 1);
        return SpawnInternal(template, position, rotation);
    }

    /// <summary>Marks a template as never pooled.</summary>
    public void AddIgnoredTemplate(Template template)
    {
        if (template is null)
        {
            return;
        }

        if (!IgnoredTemplates.Contains(template))
        {
            IgnoredTemplates.Add(template);
        }

        ignoredTemplateSet.Add(template);
    }

    /// <summary>
    /// Destroys half (rounded down) of the idle instances of every pool that may grow, from the end of each idle
    /// list; preallocation-only pools are untouched.
    /// </summary>
    public void PurgeHalfOfPool()
    {
        foreach (var setting in pools.Values)
        {
            if (setting.onlyUsePreallocated)
            {
                continue;
            }

            var purge = setting.pool.Count / 2;
            for (var i = 0; i < purge; i++)
            {
                var last = setting.TakeLast();
                if (last is { IsDestroyed: false })
                {
                    Destroy(last);
                }
            }
        }
    }

    /// <summary>Forgets every pool; tests call it between cases.</summary>
    internal void ClearPools()
    {
        pools.Clear();
        uniqueTemplateNames.Clear();
        keyByTemplate.Clear();
    }

    protected override void Awake()
    {
        base.Awake();
        KeepAcrossScenes(ObjectName);
    }

    protected override void Start()
    {
        foreach (var template in IgnoredTemplates)
        {
            if (template is not null)
            {
                ignoredTemplateSet.Add(template);
            }
        }
    }

    private PooledObjectSetting GetOrCreate(string key, bool onlyUsePreallocated)
    {
        if (!pools.TryGetValue(key, out var setting))
        {
            setting = new PooledObjectSetting(onlyUsePreallocated);
            pools[key] = setting;
        }

        return setting;
    }

    /// <summary>Files an instance as idle: a ragdoll stays active under the ragdoll root, any other goes inactive under the pool.</summary>
    private void File(PooledObjectSetting setting, SceneObject instance)
    {
        if (setting.isRagdoll)
        {
            instance.Transform.SetParent(ragdollPoolRoot is { IsDestroyed: false } root ? root : Transform);
        }
        else
        {
            instance.Transform.SetParent(Transform);
            instance.SetActive(false);
        }

        setting.AddIdle(instance);
    }
}
