using Engine.Assets;

namespace Quillfrost.Levelgen;

/// <summary>The right-hand side's path rule: markers facing +x at world x no less than the centre.</summary>
[ContentType]
public sealed class NonPathBlockingRightWallSelectionRule : NonPathBlockingSelectionRule
{
    public override bool GetSideLeft() => false;
}
