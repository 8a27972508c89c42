using Engine.Assets;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>The random spawn tables that make up one spawn of a mission, drawn together. Content type, shared read-only.</summary>
[ContentType]
public sealed class RandomSpawnGroup : SettingsAsset
{
    public RandomSpawnScriptable?[] spawns = [];
}
