using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Core;

/// <summary>A template to instantiate once under each of several parents, or at their positions.</summary>
public sealed class OtherSceneResource
{
    public List<Transform> parents = [];

    /// <summary>Parented copies keep the template's pose as their world pose.</summary>
    public bool useTemplateWorldPos;

    /// <summary>Copies take the parent's world position and are not parented.</summary>
    public bool spawnUsePosition;

    public AssetReference asset = new();
}
