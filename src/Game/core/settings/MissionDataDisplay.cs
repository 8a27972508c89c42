namespace Quillfrost.Core;

/// <summary>One mission as the menus show it, made at run time from a mission list entry.</summary>
public sealed class MissionDataDisplay
{
    public MissionDataDisplay(MissionData? md) => this.md = md;

    public MissionData? md;
}
