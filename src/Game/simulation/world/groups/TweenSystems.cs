using Engine.Entities.Systems;

namespace Quillfrost.Simulation;

/// <summary>
/// The tween library's group: projectile hit callbacks, tween commands, the tween clock, eases, values and the
/// hit ray casts, after this frame's poses were copied in. No behaviour of its own.
/// </summary>
public sealed class TweenSystems : ComponentSystemGroup
{
}
