using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Gameplay;

/// <summary>
/// The shape authored beside a formation spawner: an ordered array of transforms. The spawner itself spawns at its
/// own position; the shape is there for what the scene does with the formation. Content type.
/// </summary>
[ContentType]
public sealed class FormationShape : Component
{
    public Transform?[] transforms = [];
}
