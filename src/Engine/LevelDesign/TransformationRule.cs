using System.Numerics;
using Engine.Assets;

namespace Engine.LevelDesign;

/// <summary>
/// Base of transform rules: data assets a theme item names, asked for an offset, a turn and a scale once the item is
/// chosen. The dungeon adds the position to the placement's translation, turns the placement's rotation by the
/// rotation (in the item's own frame) and multiplies its scale by the scale. The base answers position zero, rotation
/// identity and scale one; rules let it fill the outputs first, then overwrite some. Main thread (the build's).
/// </summary>
[ContentType]
public class TransformationRule : SettingsAsset
{
    public virtual void GetTransform(in DungeonMarker marker, DungeonModel? model, in Matrix4x4 placement, DungeonRandom random,
        out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        scale = Vector3.One;
    }
}
