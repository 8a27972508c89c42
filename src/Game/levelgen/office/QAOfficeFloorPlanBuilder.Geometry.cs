using System.Numerics;

namespace Quillfrost.Levelgen;

public sealed partial class QAOfficeFloorPlanBuilder
{
    /// <summary>What stands on one side of a cell.</summary>
    public enum WallType
    {
        None = 0,
        Interior = 1,
        Exterior = 2,
        Door = 3,
    }

    /// <summary>One corner of a cell: where it is, its angle, and whether an outer corner marker stands there.</summary>
    public record struct CornerPointInfo(Vector3 worldCoord, float angle, bool hasCorner);

    /// <summary>
    /// One entry of the wall and corner table: the walls on its left (toward smaller x) and back (toward smaller z),
    /// its four corners and the entries in front (larger z) and to the right (larger x).
    /// </summary>
    public sealed class CellGeoInfo
    {
        public WallType leftWall { get; set; }

        public WallType backWall { get; set; }

        public CornerPointInfo leftBackCorner { get; set; }

        public CornerPointInfo leftFrontCorner { get; set; }

        public CornerPointInfo rightFrontCorner { get; set; }

        public CornerPointInfo rightBackCorner { get; set; }

        public CellGeoInfo? FrontCell { get; set; }

        public CellGeoInfo? RightCell { get; set; }

        internal void Reset()
        {
            leftWall = WallType.None;
            backWall = WallType.None;
            leftBackCorner = default;
            leftFrontCorner = default;
            rightFrontCorner = default;
            rightBackCorner = default;
            FrontCell = null;
            RightCell = null;
        }
    }
}
