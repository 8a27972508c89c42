using Engine.LevelDesign;

namespace Quillfrost.Levelgen;

public sealed partial class MarkerEmitterEmptySpaceBorder
{
    /// <summary>A side of a point, or the way a walk moves.</summary>
    public enum Direction
    {
        None = 0,
        Left = 1,
        Right = 2,
        Back = 3,
        Front = 4,
    }

    /// <summary>What a point of the outline became.</summary>
    public enum MarkerType
    {
        Unknow = 0,
        Wall = 1,
        Corner = 2,
        SingleWall = 3,
    }

    /// <summary>One point of an outline: where it is, what it became, its headings and the run free ahead of it.</summary>
    public sealed class BoundPoint
    {
        /// <summary>The grown rectangle whose ring gave the point.</summary>
        public IntBounds source { get; set; }

        public IntVector point { get; set; }

        public float Angle { get; set; }

        public MarkerType mType { get; set; }

        public bool inversed { get; set; }

        /// <summary>Steps from here along the walk to the next corner.</summary>
        public int freeSize { get; set; }

        public float BeforeAngle { get; set; }

        public float AfterAngle { get; set; }
    }

    /// <summary>A point linked to its neighbours at x−1, x+1, z−1 and z+1.</summary>
    public sealed class Node(BoundPoint owner)
    {
        public BoundPoint owner { get; } = owner;

        public Node? left { get; set; }

        public Node? right { get; set; }

        public Node? back { get; set; }

        public Node? front { get; set; }

        public int connectionCount { get; set; }
    }
}
