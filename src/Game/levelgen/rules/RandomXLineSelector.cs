using System.Numerics;
using Engine.Assets;
using Engine.LevelDesign;

namespace Quillfrost.Levelgen;

/// <summary>
/// Selects markers on every other line of grid x, the same parity for the whole run: the first call draws it (even
/// when the draw is above 0.5) and every later one, in any build and by any instance, keeps it.
/// </summary>
[ContentType]
public sealed class RandomXLineSelector : SelectorRule
{
    /// <summary>Whether the run's parity has been drawn.</summary>
    public static bool inited;

    /// <summary>The run's parity: even x lines when set, odd ones otherwise.</summary>
    public static bool isEven;

    public override bool CanSelect(in DungeonMarker marker, in Matrix4x4 placement, DungeonModel? model, DungeonRandom random) =>
        GetEven(random) ? marker.GridPosition.X % 2 == 0 : marker.GridPosition.X % 2 == 1;

    public bool GetEven(DungeonRandom random)
    {
        if (!inited)
        {
            isEven = random.NextDouble() > 0.5;
            inited = true;
        }

        return isEven;
    }

    /// <summary>Forgets the run's parity, as at process start (tests).</summary>
    internal static void ResetState()
    {
        inited = false;
        isEven = false;
    }
}
