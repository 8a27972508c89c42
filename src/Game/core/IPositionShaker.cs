using System.Numerics;
using Engine.Runtime;

namespace Quillfrost.Core;

/// <summary>
/// The tweening facility's position shake, as the core's <see cref="TweenShakeHelper"/> asks for it. The simulation's
/// tween library implements it and installs it as <see cref="TweenShakeHelper.Shaker"/> when it makes its world.
/// Main thread.
/// </summary>
public interface IPositionShaker
{
    /// <summary>
    /// Shakes <paramref name="target"/>'s local position for <paramref name="duration"/> seconds and brings it back:
    /// <paramref name="vibrato"/> shakes per second, offsets up to <paramref name="strength"/> per axis whose
    /// directions stray by up to <paramref name="randomness"/> degrees, rounded to whole units with
    /// <paramref name="snap"/>, shrinking towards the end with <paramref name="fade"/>. A shake of the same target
    /// still running is replaced.
    /// </summary>
    void Shake(Transform target, float duration, Vector3 strength, int vibrato, float randomness, bool snap, bool fade);
}
