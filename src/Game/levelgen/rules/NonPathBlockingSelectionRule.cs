using System.Numerics;
using Engine.Assets;
using Engine.LevelDesign;

namespace Quillfrost.Levelgen;

/// <summary>
/// Selects markers that face +x (forward dot one of <see cref="validDirections"/> above 0.707) and stand at world x
/// no greater than <see cref="centerX"/>, so what is placed there stays beside the path; <see cref="GetSideLeft"/>
/// false takes those at world x no less than it instead.
/// </summary>
[ContentType]
public class NonPathBlockingSelectionRule : SelectorRule
{
    public static Vector3[] validDirections = [Vector3.UnitX];

    public static float centerX = 2f;

    public override bool CanSelect(in DungeonMarker marker, in Matrix4x4 placement, DungeonModel? model, DungeonRandom random)
    {
        float x = marker.Transform.Translation.X;
        if (GetSideLeft() ? x > centerX : x < centerX)
        {
            return false;
        }

        var forward = marker.Forward;
        foreach (var direction in validDirections)
        {
            if (Vector3.Dot(forward, direction) > 0.707f)
            {
                return true;
            }
        }

        return false;
    }

    public virtual bool GetSideLeft() => true;
}
