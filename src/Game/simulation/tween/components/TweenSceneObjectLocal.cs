namespace Quillfrost.Simulation;

/// <summary>Option tag: the entity stands for a scene object tweened in local space; its local position and rotation (and scale) are written back.</summary>
public struct TweenSceneObjectLocal
{
}
