using System.Numerics;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Simulation;

/// <summary>The core's position shake through this library (<see cref="Tween.ShakeSceneObject"/>). Main thread.</summary>
internal sealed class TweenShaker : IPositionShaker
{
    /// <summary>The one instance.</summary>
    public static readonly TweenShaker Instance = new();

    /// <inheritdoc />
    public void Shake(Transform target, float duration, Vector3 strength, int vibrato, float randomness, bool snap, bool fade)
    {
        ArgumentNullException.ThrowIfNull(target);
        Tween.ShakeSceneObject(target.SceneObject, duration, strength, vibrato, randomness, snap, fade);
    }
}
