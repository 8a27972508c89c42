using System.Numerics;
using Engine.Assets;
using Engine.Runtime;
using Engine.Timing;

namespace Quillfrost.Core;

/// <summary>
/// Instantiates staged sets of templates under given parents: each stage starts when the previous one has
/// completed, and <see cref="completeLoading"/> fires after the last. Starts at its first frame. Main thread.
/// </summary>
[ContentType]
public sealed class AsyncResourceLoader : Component
{
    public AsyncResourceLoadState[] asyncResources = [];

    /// <summary>Raised when every stage is done.</summary>
    public SceneEvent completeLoading = new();

    private RoutineHandle loadHandle;

    /// <summary>Starts the staged loading unless it already runs.</summary>
    public void LoadResources() => loadHandle = Routines.RunSingleton(Loading(), loadHandle, SingletonMode.Abort, this);

    protected override void Start() => LoadResources();

    /// <summary>Mean completion of the valid handles, at most 1; 1 when none is valid.</summary>
    internal static float MeanProgress(List<AssetHandle<SceneObject>> handles)
    {
        var sum = 0f;
        var valid = 0;
        foreach (var handle in handles)
        {
            if (handle.IsValid)
            {
                sum += handle.PercentComplete;
                valid++;
            }
        }

        return valid == 0 ? 1f : Math.Min(1f, sum / valid);
    }

    /// <summary>Places a completed copy: at the parent's position, or under it with the template's or an identity pose.</summary>
    internal static void Place(AssetHandle<SceneObject> handle, Transform parent, OtherSceneResource resource, Quaternion spawnRotation)
    {
        if (handle.Result is not { } instance)
        {
            Facade.LogWarning(0, "LoadOtherAssetRef result is null " + handle.DebugName);
            return;
        }

        if (parent.IsDestroyed)
        {
            return;
        }

        if (resource.spawnUsePosition)
        {
            instance.Transform.SetPositionAndRotation(parent.Position, spawnRotation);
            return;
        }

        instance.Transform.SetParent(parent, resource.useTemplateWorldPos);
        if (!resource.useTemplateWorldPos)
        {
            instance.Transform.LocalPosition = Vector3.Zero;
            instance.Transform.LocalRotation = Quaternion.Identity;
        }
    }

    private IEnumerator<Wait> Loading()
    {
        foreach (var stage in asyncResources)
        {
            // Every instantiation of a stage is issued here at once, so the stage waits only for completions.
            var handles = new List<AssetHandle<SceneObject>>();
            foreach (var resource in stage?.asyncInstances ?? [])
            {
                foreach (var parent in resource.parents)
                {
                    if (parent is null)
                    {
                        continue;
                    }

                    var owner = resource;
                    var handle = resource.asset.InstantiateAsync();
                    handle.Completed += h => Place(h, parent, owner, Quaternion.Identity);
                    handles.Add(handle);
                }
            }

            while (MeanProgress(handles) < 1f)
            {
                yield return Wait.NextFrame;
            }
        }

        completeLoading.Invoke();
    }
}
