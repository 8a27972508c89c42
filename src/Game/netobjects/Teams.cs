namespace Quillfrost.NetObjects;

/// <summary>The side a prop fights on; it decides friendly fire and the team tag of the prop's simulation entity.</summary>
public enum Teams
{
    TEAM_NONE = 0,
    TEAM_PLAYER = 1,
    TEAM_ENEMY = 2,
    TEAM_MAX = 3,
}
