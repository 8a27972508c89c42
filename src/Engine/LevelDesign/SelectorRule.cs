using System.Numerics;
using Engine.Assets;

namespace Engine.LevelDesign;

/// <summary>
/// Base of selection rules: data assets a theme item names, asked before the item is placed at a marker. The base
/// selects every marker; rules derive and override <see cref="CanSelect"/>. Main thread (the build's).
/// </summary>
[ContentType]
public class SelectorRule : SettingsAsset
{
    /// <summary>
    /// Whether the item may be placed at the marker, with the placement it would get, the build's model (none when
    /// the dungeon has none) and the per-build generator.
    /// </summary>
    public virtual bool CanSelect(in DungeonMarker marker, in Matrix4x4 placement, DungeonModel? model, DungeonRandom random) => true;
}
