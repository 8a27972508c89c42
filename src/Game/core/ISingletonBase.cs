namespace Quillfrost.Core;

/// <summary>What every <see cref="SingletonBase{T}"/> answers without knowing its concrete type.</summary>
public interface ISingletonBase
{
    /// <summary>
    /// Called on the registered instance when a second component of its type is created, before that duplicate is
    /// turned away; main thread, inside the duplicate's creation step.
    /// </summary>
    void MergeDoubleLoaded(ISingletonBase newInstance);
}
