namespace Quillfrost.Cartmode;

/// <summary>
/// An item a touch holds, with the pool's spawn generation it had when taken: a pooled item handed back and out
/// again is another item, which the touch must no longer push.
/// </summary>
public readonly record struct ControlledItem(PhysicalObject item, int generation)
{
    /// <summary>Whether it is still the item the touch took: alive, handed out and not handed out again since.</summary>
    public bool StillExists => item is { IsDestroyed: false } && item.SceneObject.ActiveInHierarchy && Quillfrost.Core.ObjectPoolManager.GetSpawnGeneration(item.SceneObject) == generation;
}
