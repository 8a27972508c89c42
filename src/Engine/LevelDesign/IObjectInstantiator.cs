using System.Numerics;
using Engine.Assets;
using Engine.Runtime;

namespace Engine.LevelDesign;

/// <summary>
/// Makes the objects of a build: a copy of a template at a world pose and local scale under a parent. The game hands
/// one to <see cref="Dungeon.Build"/> (its pooled instantiator takes every object from the object pool). Main thread.
/// </summary>
public interface IObjectInstantiator
{
    /// <summary>The placed object, or none when none could be made.</summary>
    SceneObject? Instantiate(Template template, Vector3 position, Quaternion rotation, Vector3 scale, Transform? parent);
}
