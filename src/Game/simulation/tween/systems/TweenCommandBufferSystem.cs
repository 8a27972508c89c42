using Engine.Entities.CommandBuffers;
using Engine.Entities.Systems;

namespace Quillfrost.Simulation;

/// <summary>
/// Plays back the pause, resume and stop commands of <see cref="TweenCommandSystem"/> first thing in each run of the
/// tween group, so that a command issued between two frames (or by a system that runs before the group) takes effect
/// before the tween systems run next, rather than a frame later at the end of the simulation. A command issued from
/// inside the group (a completion callback) waits for the group's next run. Main thread.
/// </summary>
[UpdateInGroup(typeof(TweenSystems), OrderFirst = true)]
public sealed class TweenCommandBufferSystem : EntityCommandBufferSystem
{
}
