using System.Numerics;
using Engine.Assets;
using Engine.LevelDesign;

namespace Quillfrost.Levelgen;

/// <summary>
/// Selects markers that face +x: the marker's forward (its rotation applied to (0, 0, 1)) has a dot product above
/// 0.707 with one of <see cref="validDirections"/>. <see cref="GetSideLeft"/> false turns it to those facing away
/// (below −0.707).
/// </summary>
[ContentType]
public class FacePositiveXSelectionRule : SelectorRule
{
    public static Vector3[] validDirections = [Vector3.UnitX];

    public override bool CanSelect(in DungeonMarker marker, in Matrix4x4 placement, DungeonModel? model, DungeonRandom random)
    {
        var forward = marker.Forward;
        bool left = GetSideLeft();
        foreach (var direction in validDirections)
        {
            float dot = Vector3.Dot(forward, direction);
            if (left ? dot > 0.707f : dot < -0.707f)
            {
                return true;
            }
        }

        return false;
    }

    public virtual bool GetSideLeft() => true;
}
