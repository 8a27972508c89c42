using System.Numerics;
using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Core;

public sealed partial class ObjectPoolManager
{
    /// <summary>
    /// Hands out an idle instance of the template at the pose, making one when the pool may grow (or has no pool
    /// yet); none from an empty preallocation-only pool. An ignored template is instantiated plainly. Instances
    /// destroyed elsewhere while idle are dropped on the way.
    /// </summary>
    public SceneObject? SpawnInternal(Template? template, Vector3 position, Quaternion rotation)
    {
        if (template is null)
        {
            return null;
        }

        if (ignoredTemplateSet.Contains(template))
        {
            return template.Instantiate(position, rotation);
        }

        var key = GetUniqueNameOf(template);
        if (!pools.TryGetValue(key, out var setting))
        {
            AddToPool(template, position, rotation, onlyUsePreallocated: false, isRagdoll: false, 1);
            return SpawnInternal(template, position, rotation);
        }

        SceneObject? found = null;
        while (setting.pool.Count > 0)
        {
            var last = setting.TakeLast();
            if (last is { IsDestroyed: false })
            {
                found = last;
                break;
            }
        }

        if (found is null)
        {
            if (setting.onlyUsePreallocated)
            {
                return null;
            }

            AddToPool(template, position, rotation, onlyUsePreallocated: false, setting.isRagdoll, 1);
            return SpawnInternal(template, position, rotation);
        }

        MarkNewUse(found);
        NextGeneration(found);
        var transform = found.Transform;
        if (!setting.isRagdoll)
        {
            found.SetActive(true);
        }

        if (ActivateChildOnSpawn)
        {
            for (var i = 0; i < transform.ChildCount; i++)
            {
                transform.GetChild(i).SceneObject.SetActive(true);
            }
        }

        if (setting.isRagdoll)
        {
            // The caller places a ragdoll; it keeps its pose.
            transform.SetParent(null);
        }
        else
        {
            if (transform.Parent == Transform)
            {
                transform.SetParent(null);
            }

            transform.SetPositionAndRotation(position, rotation);
        }

        transform.LocalScale = setting.templateScale;
        return found;
    }

    /// <summary>
    /// Takes an instance back into the pool its name keys; an object of no pool is destroyed. An instance already
    /// idle is left as it is, so a second despawn cannot file it twice.
    /// </summary>
    public void DespawnInternal(SceneObject? sceneObject)
    {
        if (sceneObject is null || sceneObject.IsDestroyed)
        {
            Engine.Logging.Log.Error("despawn internal obj skipped because it's null");
            return;
        }

        // Plain copies of ignored templates carry no pool key, so they are destroyed below.
        if (!pools.TryGetValue(sceneObject.Name, out var setting))
        {
            Destroy(sceneObject);
            return;
        }

        if (setting.IsIdle(sceneObject))
        {
            Engine.Logging.Log.Warning($"{sceneObject.Name} was despawned while already idle in its pool; the second despawn is ignored.");
            return;
        }

        var transform = sceneObject.Transform;
        if (setting.isRagdoll)
        {
            transform.SetParent(ragdollPoolRoot is { IsDestroyed: false } root ? root : Transform);
        }
        else
        {
            sceneObject.SetActive(false);
            if (transform.Parent is not null)
            {
                transform.SetParent(null);
                if (!setting.destoryWithActiveScene)
                {
                    sceneObject.DontDestroyOnLoad();
                }
            }
        }

        setting.AddIdle(sceneObject);
    }
}
