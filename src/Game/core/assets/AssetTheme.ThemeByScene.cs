using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Core;

public sealed partial class AssetTheme
{
    /// <summary>
    /// One theme: a scene name (a game name for per-game themes) and its asset set, with the handles of the loads
    /// it started. Without an asset set it is ready at once and loads nothing.
    /// </summary>
    public sealed class ThemeByScene
    {
        public string sceneName = string.Empty;

        public AssetToLoad? assetToLoad;

        /// <summary>A test delay of the readiness test, in seconds of polled frame time.</summary>
        public float debugDelaySecond;

        /// <summary>Handles of template loads and manager instances.</summary>
        [ContentIgnore]
        public List<AssetHandle> assetLoadingHandles { get; } = [];

        /// <summary>Handles of warm loads.</summary>
        [ContentIgnore]
        public List<AssetHandle> preLoadHandles { get; } = [];

        [ContentIgnore]
        public float debugDelayCounter { get; set; }

        public override string ToString() => sceneName;
    }

    /// <summary>The loading state shared by every theme of this loader.</summary>
    public sealed class LoadingRunTime
    {
        /// <summary>Hash of a manager reference's key → the state of that manager's instance.</summary>
        public Dictionary<int, LoadedManagerState> loadedManagerLookup { get; } = [];

        /// <summary>Template loads and manager instances in flight.</summary>
        public Dictionary<AssetHandle, AssetReference> pendingLoadingTemplate { get; } = new(ReferenceEqualityComparer.Instance);

        /// <summary>Warm loads in flight.</summary>
        public Dictionary<AssetHandle, AssetReference> pendingLoadingObject { get; } = new(ReferenceEqualityComparer.Instance);

        /// <summary>Added to every load started here.</summary>
        public Action<AssetHandle>? DefaultCompletion { get; set; }

        /// <summary>When on, every per-asset load step logs a warning naming the step and the reference.</summary>
        public bool debugLog { get; set; }
    }

    /// <summary>The instance of one manager template.</summary>
    public sealed class LoadedManagerState
    {
        public LoadedManagerState(AssetHandle<SceneObject> handle) => this.handle = handle;

        public AssetHandle<SceneObject> handle { get; set; }

        /// <summary>Whether its instantiation has completed and the instance was not destroyed.</summary>
        public bool InstanceExists => handle is { IsValid: true, Status: LoadStatus.Succeeded, Result: { IsDestroyed: false } };
    }
}
