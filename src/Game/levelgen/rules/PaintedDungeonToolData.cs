using Engine.Assets;
using Engine.LevelDesign;

namespace Quillfrost.Levelgen;

/// <summary>The data the painting tools keep with a model; it adds nothing to the engine's.</summary>
[ContentType]
public sealed class PaintedDungeonToolData : DungeonToolData
{
}
