using System.Numerics;
using Engine.Assets;
using Engine.Runtime;

namespace Engine.LevelDesign;

/// <summary>
/// Where a dungeon's themed objects go: a component beside the <see cref="Dungeon"/> that places each object under its
/// item parent and hands the previous build's objects back to their pool when a new build starts. The game implements
/// it over its object pool; without one the dungeon themes nothing. Main thread.
/// </summary>
public interface IPooledSceneProvider
{
    /// <summary>The transform every placed object is parented to.</summary>
    Transform ItemParent { get; }

    /// <summary>A build of the dungeon starts: the objects of its previous build go back.</summary>
    void OnDungeonBuildStart(Dungeon dungeon);

    /// <summary>
    /// Places a copy of the template at the world pose and local scale under <see cref="ItemParent"/>, through the
    /// instantiator when one is given; answers the object, or none when none could be made.
    /// </summary>
    SceneObject? AddItem(Template template, Vector3 position, Quaternion rotation, Vector3 scale, IObjectInstantiator? instantiator);

    /// <summary>The build has placed all its objects.</summary>
    void OnDungeonBuildStop(Dungeon dungeon);
}
