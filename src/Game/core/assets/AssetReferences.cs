using System.Numerics;
using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Core;

/// <summary>
/// An asset table: a component on a table template that groups resource configs and player models. Once its
/// template has loaded, a theme starts its config loads (<see cref="LoadAsset"/>); each completed config registers
/// under its resource id and queues its pool pre-warming. Its state lives on the loaded template's object, for as
/// long as the template stays loaded. Main thread.
/// </summary>
[ContentType]
public sealed class AssetReferences : Component
{
    public PlayerModel[] playerModels = [];

    /// <summary>Groups of resource configs; may be absent.</summary>
    public AssetRefConfigGroup[]? AssetRefConfigGroupList;

    /// <summary>Weapon and magazine pairs; may be absent.</summary>
    public WeaponMagPairList? WeaponMagPairList;

    /// <summary>Unsigned resource id → config, filled as the configs' templates finish loading.</summary>
    [ContentIgnore]
    public Dictionary<uint, AssetReferenceResConfig> PropLookupDict { get; } = [];

    /// <summary>Number of config loads that completed, whatever their outcome.</summary>
    [ContentIgnore]
    public int AssetLoadedCount { get; private set; }

    // The config loads are held for the life of the process: content is never unloaded during a run.
    private readonly List<AssetHandle<Template>> configLoads = [];

    // The configs this table has started or registered, so that loading the table again counts none twice.
    private readonly HashSet<AssetReferenceResConfig> settledConfigs = new(ReferenceEqualityComparer.Instance);

    /// <summary>Total number of configs over all groups; 0 without groups.</summary>
    public int AssetCount()
    {
        var count = 0;
        foreach (var group in AssetRefConfigGroupList ?? [])
        {
            count += group?.assetList?.Length ?? 0;
        }

        return count;
    }

    /// <summary>Whether config loads are still outstanding.</summary>
    public bool IsLoading() => AssetCount() != AssetLoadedCount;

    /// <summary>The share of config loads completed, at most 1; 1 without configs.</summary>
    public float LoadProgress()
    {
        var count = AssetCount();
        return count == 0 ? 1f : Math.Min(1f, (float)AssetLoadedCount / count);
    }

    /// <summary>
    /// Starts the config loads, groups and configs in array order. A config whose template is loaded already is
    /// registered at once and goes straight to the pool pre-warmer; loading the table again only asks for the
    /// pre-warming again. A config whose load cannot start (no such key, or a failure at once) counts
    /// as done with a failure: it is logged and shown to the user, so the owning theme does not wait for it forever.
    /// </summary>
    public void LoadAsset()
    {
        if (AssetRefConfigGroupList is null)
        {
            return;
        }

        foreach (var group in AssetRefConfigGroupList)
        {
            foreach (var config in group?.assetList ?? [])
            {
                if (config is null)
                {
                    Engine.Logging.Log.Error("missing list " + group!.name);
                    continue;
                }

                if (!settledConfigs.Add(config))
                {
                    // Accounted for by an earlier call: only its pre-warming is asked for again.
                    if (config.LoadedTemplate is not null)
                    {
                        AsyncPoolPrewarmer.Instance?.AddToPreloadList(config);
                    }

                    continue;
                }

                if (config.LoadedTemplate is not null)
                {
                    // Another table loaded the template already: this config counts as loaded at once and registers
                    // here too, or this table would never finish loading and its id would never be found.
                    AssetLoadedCount++;
                    Register(config);
                    AsyncPoolPrewarmer.Instance?.AddToPreloadList(config);
                    continue;
                }

                StartConfigLoad(config);
            }
        }
    }

    /// <summary>The config registered in this table under the id, or none.</summary>
    public AssetReferenceResConfig? PropLookUpByResID(uint id) => PropLookupDict.GetValueOrDefault(id);

    /// <summary>The magazine resource id of the first pair whose weapon has the id; 0 without list or match.</summary>
    public int FindMagResIDByWeaponResId(int weaponResId)
    {
        foreach (var pair in WeaponMagPairList?.list ?? [])
        {
            if (pair?.weaponResID is { } weapon && weapon.ResIDKey == weaponResId)
            {
                return pair.magResID?.ResIDKey ?? 0;
            }
        }

        return 0;
    }

    /// <summary>Tables do not index their templates by name; always 0.</summary>
    public static uint FindResIDByTemplateName(string name, bool partial) => 0;

    /// <summary>
    /// A config load completed: counts it, then registers, per group, the first config of that template whose id
    /// this table does not map yet, reporting every table that already maps the id.
    /// </summary>
    internal void OnComplete(AssetHandle<Template> handle)
    {
        AssetLoadedCount++;
        if (handle.Status != LoadStatus.Succeeded || handle.Result is not { } template)
        {
            ReportFailure(handle.Key, handle.Error ?? handle.Status.ToString());
            return;
        }

        foreach (var group in AssetRefConfigGroupList ?? [])
        {
            foreach (var config in group?.assetList ?? [])
            {
                if (config is null || !ReferenceEquals(config.LoadedTemplate, template))
                {
                    continue;
                }

                if (Register(config))
                {
                    AsyncPoolPrewarmer.Instance?.AddToPreloadList(config);
                    break;
                }
            }
        }
    }

    /// <summary>Reports every table that maps the config's id already, then maps it here when the id is free.</summary>
    private bool Register(AssetReferenceResConfig config)
    {
        var id = config.EffectiveResID;
        ReportConflicts(config, id);
        return PropLookupDict.TryAdd(id, config);
    }

    private static void ReportConflicts(AssetReferenceResConfig config, uint id)
    {
        foreach (var table in AssetTheme.globalAssetRefs)
        {
            // A config's own earlier registration is no conflict with itself.
            if (table.PropLookupDict.TryGetValue(id, out var mapped) && !ReferenceEquals(mapped, config))
            {
                Engine.Logging.Log.Error($"Resource id conflict {config.Key}, {mapped.Key} same id");
                if (System.Diagnostics.Debugger.IsAttached)
                {
                    System.Diagnostics.Debugger.Break();
                }
            }
        }
    }

    private static void ReportFailure(string key, string reason)
    {
        Engine.Logging.Log.Error($"fail loading obj {key}: {reason}");
        AssetTheme.ShowLoadFailure();
    }

    private void StartConfigLoad(AssetReferenceResConfig config)
    {
        if (!config.templateAsset.RuntimeKeyIsValid())
        {
            AssetLoadedCount++;
            ReportFailure(config.templateAsset.Key, $"the config {config.Key} names no known template");
            return;
        }

        AssetHandle<Template> handle;
        try
        {
            handle = config.templateAsset.LoadAssetAsync<Template>();
        }
        catch (Exception e)
        {
            AssetLoadedCount++;
            ReportFailure(config.templateAsset.Key, e.Message);
            return;
        }

        if (handle.Status == LoadStatus.Failed)
        {
            AssetLoadedCount++;
            ReportFailure(config.templateAsset.Key, handle.Error ?? "failed at once");
            return;
        }

        configLoads.Add(handle);
        handle.Completed += OnComplete;
    }

    /// <summary>A player model and the tuned tracking offsets the player code reads.</summary>
    public sealed class PlayerModel
    {
        public uint playerResReference;

        public AssetReferenceResID? playerResID;

        public float modelHeight;

        public float modelEyeOffset = 0.2f;

        public float modelAndWorldScaleRatio = 0.1f;

        public Vector3 ikAbsOffset;

        public string rightHandGOName = string.Empty;

        public string leftHandGOName = string.Empty;

        public Template? tunedHeadTrackingTransform;

        public Template? tunedRightHandTrackingTransform;

        public Template? tunedLeftHandTrackingTransform;

        public Template? tunedRightHandTrackerTransform;

        public Template? tunedLeftHandTrackerTransform;

        public bool dontdestoryonload = true;
    }

    /// <summary>A named group of resource configs.</summary>
    public sealed class AssetRefConfigGroup
    {
        public string name = string.Empty;

        public AssetReferenceResConfig[] assetList = [];
    }
}
