namespace Quillfrost.Simulation;

/// <summary>
/// Tag of a linked entity whose pose the simulation owns: after the frame's systems have run, its
/// <see cref="ManualWorldPosition"/> is written back to its scene object. Without it a system's change to the pose
/// lasts only for the rest of that frame's simulation.
/// </summary>
public struct ApplyToObjectTransform
{
}
