namespace Quillfrost.Levelgen;

/// <summary>Which edges of a maze hold its start and its goal: along x or along the second axis, toward + or −.</summary>
public enum MazeDirection
{
    XAxisPos = 0,
    XAxisNeg = 1,
    YAxisPos = 2,
    YAxisNeg = 3,
}
