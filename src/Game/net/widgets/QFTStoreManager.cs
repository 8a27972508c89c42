using Engine.Assets;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Net;

/// <summary>
/// The store platform's manager, which this build does not have: a one-per-application object that survives scene
/// loads, is never initialised, and deactivates its own object when asked to start. Nothing calls it. Main thread.
/// </summary>
[ContentType]
public sealed class QFTStoreManager : SingletonBase<QFTStoreManager>
{
    /// <summary>Always false: there is no store platform.</summary>
    public static bool Initialized => false;

    /// <summary>Deactivates this object.</summary>
    public void Init() => SceneObject.SetActive(false);

    protected override void Awake()
    {
        base.Awake();
        if (isDuplicateInstance)
        {
            return;
        }

        Transform.SetParent(null);
        if (Application.IsPlaying)
        {
            SceneObject.DontDestroyOnLoad();
        }
    }
}
