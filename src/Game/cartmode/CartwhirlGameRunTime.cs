using Quillfrost.Core;

namespace Quillfrost.Cartmode;

/// <summary>
/// The cart mode's persistent run time, reached through <see cref="SingletonBase{T}.Instance"/>. This is its seed: it
/// holds only what the cart, its input and its support components read of it so far (the hard-mode switch and the
/// player asset set); the run time's own state, life cycle, stage clock, physics stepping, pause and scene change join
/// it here. Readers that must not create it ask <see cref="SingletonBase{T}.Registered"/>. Main thread.
/// </summary>
public sealed class CartwhirlGameRunTime : SingletonBase<CartwhirlGameRunTime>
{
    /// <summary>The hard-mode switch: the player's cart keeps no rotation limit along the path. Set only in scene data.</summary>
    public bool isHardMode;

    /// <summary>The persistent local player asset set, or none until the first level scene has made it.</summary>
    public ScenePlayerAsset? scenePlayerAsset;
}
