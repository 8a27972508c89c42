using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// The off-mesh link an agent stands on: the link, and the ground points where its crossing starts and ends. Not
/// <see cref="valid"/> while the agent is on no link.
/// </summary>
public readonly record struct OffMeshLinkData(OffMeshLink? offMeshLink, Vector3 startPos, Vector3 endPos)
{
    /// <summary>Whether this describes a link.</summary>
    public bool valid => offMeshLink is not null;
}
