namespace Quillfrost.Simulation;

/// <summary>Option tag: the entity stands for a scene object whose world position and rotation (and scale) are written back each frame.</summary>
public struct TweenSceneObject
{
}
