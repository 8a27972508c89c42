using Engine.Runtime;

namespace Quillfrost.Core;

/// <summary>
/// Base of every ordered scene-load step of a <see cref="SceneObjectLoader"/>: the loader calls <see cref="Load"/>,
/// then waits until <see cref="IsDone"/>, calling <see cref="RetryLoad"/> whenever <see cref="RetryDelay"/> seconds
/// pass without it being done. Main thread.
/// </summary>
public abstract class SceneLoadObject : Component
{
    /// <summary>The largest float: a step that keeps the default never retries.</summary>
    public const float NoRetry = float.MaxValue;

    public bool SupportAndroid = true;

    public bool SupportIOS = true;

    /// <summary>Whether the step's work is complete.</summary>
    public abstract bool IsDone();

    /// <summary>Starts the step's work.</summary>
    public abstract void Load();

    /// <summary>Tries again after the retry delay; does nothing by default.</summary>
    public virtual void RetryLoad()
    {
    }

    /// <summary>Seconds (unscaled) between retries.</summary>
    public virtual float RetryDelay() => NoRetry;
}
