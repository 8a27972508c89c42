using System.Numerics;
using Engine.Assets;
using Engine.Runtime;
using Engine.Timing;

namespace Quillfrost.Core;

/// <summary>
/// Routes instantiation and destruction through the object pool while the pool singleton exists and is enabled;
/// otherwise plain instantiation and destruction. Main thread only.
/// </summary>
public static class PoolUtility
{
    private static bool PoolActive => ObjectPoolManager.HasInstance && ObjectPoolManager.Instance is { Enabled: true, IsDestroyed: false };

    public static SceneObject? Instantiate(Template template) => Instantiate(template, Vector3.Zero, Quaternion.Identity);

    public static SceneObject? Instantiate(Template template, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        return PoolActive ? ObjectPoolManager.Spawn(template, position, rotation) : template.Instantiate(position, rotation);
    }

    public static void Destroy(SceneObject sceneObject)
    {
        if (PoolActive)
        {
            ObjectPoolManager.Despawn(sceneObject);
        }
        else
        {
            EngineObject.Destroy(sceneObject);
        }
    }

    /// <summary>Despawns or destroys after the delay in seconds of game time.</summary>
    public static void Destroy(SceneObject sceneObject, float seconds)
    {
        if (PoolActive)
        {
            ObjectPoolManager.Despawn(sceneObject, seconds);
        }
        else if (seconds <= 0f)
        {
            EngineObject.Destroy(sceneObject);
        }
        else
        {
            Routines.CallDelayed(seconds, () => EngineObject.Destroy(sceneObject), sceneObject);
        }
    }
}
