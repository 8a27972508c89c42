using System.Numerics;
using Engine.Assets;
using Engine.Runtime;

namespace Engine.LevelDesign;

/// <summary>
/// A box in the world (centred on its object, axis-aligned, of <see cref="Size"/>) inside which a dungeon's markers
/// are renamed or removed by name: the first of its <see cref="Overrides"/> whose name matches applies. The dungeon
/// lists its volumes (<see cref="Dungeon.MarkerOverrideVolumes"/>). Main thread.
/// </summary>
[ContentType]
public sealed class MarkerOverrideVolume : Component
{
    public Vector3 Size { get; set; } = Vector3.One;

    public List<MarkerOverride> Overrides { get; set; } = [];

    /// <summary>Whether the point lies inside the box (its faces included).</summary>
    public bool Contains(Vector3 point)
    {
        var offset = Vector3.Abs(point - Transform.Position);
        var half = Vector3.Abs(Size) * 0.5f;
        return offset.X <= half.X && offset.Y <= half.Y && offset.Z <= half.Z;
    }

    /// <summary>The new name of a marker of this name at this point (empty: remove it); false when no rule applies.</summary>
    public bool TryOverride(string name, Vector3 point, out string replacement)
    {
        if (Overrides.Count > 0 && Contains(point))
        {
            foreach (var rule in Overrides)
            {
                if (rule is not null && string.Equals(rule.From, name, StringComparison.Ordinal))
                {
                    replacement = rule.To ?? string.Empty;
                    return true;
                }
            }
        }

        replacement = string.Empty;
        return false;
    }
}
