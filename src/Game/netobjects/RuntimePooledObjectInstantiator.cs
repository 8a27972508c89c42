using System.Numerics;
using Engine.Assets;
using Engine.LevelDesign;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.NetObjects;

/// <summary>
/// The instantiator a segment's run-time level build uses, so every object the build places comes from the object
/// pool. No state. Main thread only.
/// </summary>
public sealed class RuntimePooledObjectInstantiator : IObjectInstantiator
{
    /// <summary>An instance of the template from the pool, parented keeping its world pose, then placed and scaled.</summary>
    public SceneObject? Instantiate(Template template, Vector3 position, Quaternion rotation, Vector3 scale, Transform? parent)
    {
        var made = ObjectPoolManager.Spawn(template, position, rotation);
        if (made is null)
        {
            return null;
        }

        made.Transform.SetParent(parent, true);
        made.Transform.Position = position;
        made.Transform.Rotation = rotation;
        made.Transform.LocalScale = scale;
        return made;
    }
}
