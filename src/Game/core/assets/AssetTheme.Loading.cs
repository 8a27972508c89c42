/*
 * Turns a theme's asset set into asynchronous loads and reacts as each one completes. The public
 * entry points lead to LoadTheme, which walks the set in order: shader collections, templates,
 * warm loads, then managers. Each load's handle goes into one of the theme's two handle lists,
 * which the readiness and progress checks read, and into a pending map of localLoadingContext
 * until it completes. Completion handlers then fill the process-wide registries, place or persist
 * manager instances, and count or report the outcome.
 */
using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Core;

public sealed partial class AssetTheme
{
    /// <summary>Asset-system start-up needs no wait; always 1.</summary>
    public float InitProgress() => 1f;

    /// <summary>Loads the core theme with persistent managers; only the first call acts.</summary>
    public void LoadCoreTheme()
    {
        if (coreThemeLoaded)
        {
            return;
        }

        // Set before the loads start, not when they finish, so a call made while the core theme is
        // still loading also returns early instead of clearing its handle lists.
        coreThemeLoaded = true;
        LoadTheme(coreTheme, OnLoadQFTCoreManager);
    }

    /// <summary>Loads the theme of a game name with persistent managers; a game without theme loads nothing.</summary>
    public void LoadInGameAsset(string gameName)
    {
        // The null test comes first because a dictionary lookup throws on a null key.
        if (gameName is not null && assetByGame.TryGetValue(gameName, out var theme))
        {
            LoadTheme(theme, OnLoadQFTCoreManager);
        }
    }

    /// <summary>Loads one theme; <paramref name="managerHandler"/> runs as each manager instance completes.</summary>
    public void LoadTheme(ThemeByScene? theme, Action<AssetHandle<SceneObject>> managerHandler)
    {
        if (theme is null)
        {
            return;
        }

        // Clearing only makes the theme forget its handles: loads already running go on, and their
        // handlers still fire. Both lists are emptied even when there is no asset set, so progress
        // then counts no old handle.
        theme.assetLoadingHandles.Clear();
        theme.preLoadHandles.Clear();
        var set = theme.assetToLoad;
        if (set is null)
        {
            return;
        }

        for (var i = 0; i < set.shaderCollection.Count; i++)
        {
            LoadAssetWarm(set.shaderCollection[i], theme.preLoadHandles, OnLoadShaderWarm);
        }

        for (var i = 0; i < set.assets.Count; i++)
        {
            LoadAsset(set.assets[i], theme.assetLoadingHandles, OnLoadQFTAssetReferences);
        }

        for (var i = 0; i < set.preloadLocation.Count; i++)
        {
            // With no handler of its own, a warm load only leaves the pending map and runs the
            // default completion.
            LoadAssetWarm(set.preloadLocation[i], theme.preLoadHandles, null);
        }

        if (set.managers_2 is { } managers)
        {
            for (var i = 0; i < managers.managers.Count; i++)
            {
                LoadManagerInstance(managers.managers[i], theme.assetLoadingHandles, managerHandler);
            }
        }
    }

    /// <summary>Loads one theme; each manager instance without <see cref="PersistAcrossScenes"/> goes under the root.</summary>
    public void LoadThemeInScene(ThemeByScene? theme, Transform? root) => LoadTheme(theme, handle =>
    {
        if (handle.Result is not { } instance)
        {
            Facade.LogWarning(0, "result is null load addressable " + handle.DebugName);
            return;
        }

        // Root is tested when the instance completes, which can be long after the call, so a root
        // destroyed in the meantime leaves the instance where it was created.
        if (root is { IsDestroyed: false } && instance.GetComponent<PersistAcrossScenes>() is null)
        {
            instance.Transform.SetParent(root);
        }
    });

    /// <summary>Completion of every load started here: counts a success; a failure is logged and shown to the user.</summary>
    public void DefaultCompletion(AssetHandle handle)
    {
        if (handle.Status == LoadStatus.Succeeded)
        {
            succeededLoads++;
            return;
        }

        Engine.Logging.Log.Error("fail loading obj " + handle.DebugName + " obj.Status: " + handle.Status);
        ShowLoadFailure();
    }

    /// <summary>Manager completion of persistent themes: the instance persists across scene loads.</summary>
    public static void OnLoadQFTCoreManager(AssetHandle<SceneObject> handle)
    {
        if (handle.Result is not { } instance)
        {
            Facade.LogWarning(0, "managers result is null " + handle.DebugName);
            return;
        }

        Engine.Logging.Log.Info("managers loaded " + instance.Name);
        instance.DontDestroyOnLoad();
    }

    /// <summary>Completion of a table template: starts its table's config loads and registers the table once.</summary>
    public static void OnLoadQFTAssetReferences(AssetHandle handle)
    {
        // A null result and a result of another type both end here, before any table is touched.
        if (handle.Result is not Template template)
        {
            Facade.LogWarning(0, "result is null load addressable " + handle.DebugName);
            return;
        }

        if (LoadedTemplateObjects.TableOn(template) is not { } table)
        {
            return;
        }

        // Runs on every completion, while the check below keeps the table in the registry once.
        // Its place there matters, because id lookups return the first table that matches.
        table.LoadAsset();
        if (!globalAssetRefs.Contains(table))
        {
            globalAssetRefs.Add(table);
        }
    }

    private static void OnLoadShaderWarm(AssetHandle handle)
    {
        if (handle.Result is null)
        {
            Facade.LogWarning(0, "result is null load addressable " + handle.DebugName);
            return;
        }

        // Other result types stay loaded but are not gathered for warming.
        if (handle.Result is ShaderVariantCollection collection)
        {
            shaderToWarm.Add(collection);
        }
    }

    private void LoadAsset(AssetReference? reference, List<AssetHandle> handles, Action<AssetHandle>? done)
    {
        if (reference is null)
        {
            return;
        }

        var context = localLoadingContext;
        // An asset already present adds no handle and does not run the done handler, unlike a warm
        // load, which always requests a handle.
        if (reference.Asset is not null)
        {
            DebugStep("LoadAsset if (asset.Asset != null)", reference);
            return;
        }

        DebugStep("LoadAsset if (asset.Asset == null)", reference);
        var handle = Assets.LoadAsync<Template>(reference.Key);
        handles.Add(handle);
        // Entered before Attach, so the removal handler it subscribes finds the entry.
        context.pendingLoadingTemplate[handle] = reference;
        Attach(handle, done, context.pendingLoadingTemplate);
    }

    private void LoadAssetWarm(AssetReference? reference, List<AssetHandle> handles, Action<AssetHandle>? done)
    {
        if (reference is null)
        {
            return;
        }

        var context = localLoadingContext;
        DebugStep(reference.Asset is not null ? "LoadAssetWarm if (asset.Asset != null)" : "LoadAssetWarm (asset.Asset == null)", reference);

        // An asset loaded already still gets its own handle; its handlers run when that handle completes at the
        // end of this frame, since its result is only given there.
        var handle = Assets.LoadAsync(reference.Key);
        context.pendingLoadingObject[handle] = reference;
        handles.Add(handle);
        Attach(handle, done, context.pendingLoadingObject);
    }

    private void LoadManagerInstance(AssetReference? reference, List<AssetHandle> handles, Action<AssetHandle<SceneObject>> managerHandler)
    {
        if (reference is null)
        {
            return;
        }

        var context = localLoadingContext;
        // The key's hash identifies a manager across themes, so two themes naming the same key
        // share one instance. IsReady looks managers up by the same hash.
        var hash = reference.KeyHash;
        // A living instance is reused, and managerHandler does not run for it, so it is not
        // parented again. A failed or destroyed one falls through and is instantiated anew.
        if (context.loadedManagerLookup.TryGetValue(hash, out var state) && state.InstanceExists)
        {
            DebugStep("LoadManagerInstance managerStillExist", reference);
            // LoadTheme has just emptied this list, so a handle found here came from an earlier
            // entry of the same set. If a set names living manager A twice, the first entry adds
            // its handle and the second only logs.
            if (handles.Contains(state.handle))
            {
                Engine.Logging.Log.Warning("dupe ignored " + reference);
            }
            else
            {
                handles.Add(state.handle);
            }

            return;
        }

        DebugStep("LoadManagerInstance !managerStillExist", reference);
        var handle = Assets.InstantiateAsync(reference.Key);
        context.pendingLoadingTemplate[handle] = reference;
        // Subscribed here because it takes the typed handle, while Attach accepts only handlers of
        // the untyped one.
        handle.Completed += managerHandler;
        Attach(handle, null, context.pendingLoadingTemplate);
        handles.Add(handle);
        if (state is not null)
        {
            // The existing state object is kept and pointed at the new handle, so later lookups by
            // this hash judge the new instance.
            state.handle = handle;
        }
        else
        {
            context.loadedManagerLookup[hash] = new LoadedManagerState(handle);
        }
    }

    private void Attach(AssetHandle handle, Action<AssetHandle>? done, Dictionary<AssetHandle, AssetReference> pending)
    {
        if (done is not null)
        {
            handle.Completed += done;
        }

        // The lambda captures the map passed in, so each handle is removed from the map it was
        // entered in, whether the load succeeded or failed.
        handle.Completed += h => pending.Remove(h);
        // Read once per load: changing DefaultCompletion later does not affect loads already
        // started. Awake sets it before loading the first theme for this reason.
        if (localLoadingContext.DefaultCompletion is { } completion)
        {
            handle.Completed += completion;
        }
    }

    private void DebugStep(string step, AssetReference reference)
    {
        if (localLoadingContext.debugLog)
        {
            Engine.Logging.Log.Warning(step + " assetref " + reference);
        }
    }
}
