using Engine.Entities;

namespace Quillfrost.Simulation;

/// <summary>
/// The enemies' group: sensing, facing, area search, targeting, movement, attack decisions and the fuzzy scoring,
/// after this frame's poses were copied in and before the platform's transform group. Its systems' deferred
/// commands are played back by the end-of-simulation command-buffer system, so what they record in one frame is
/// seen from the next frame's run on. No behaviour of its own.
/// </summary>
[UpdateBefore(typeof(TransformSystemGroup))]
public sealed class QFTSystem : ComponentSystemGroup
{
}
