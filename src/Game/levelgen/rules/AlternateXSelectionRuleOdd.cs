using Engine.Assets;

namespace Quillfrost.Levelgen;

/// <summary>Selects markers whose grid x leaves 1 divided by 2, with the sign of x: negative x never.</summary>
[ContentType]
public sealed class AlternateXSelectionRuleOdd : AlternateXSelectionRule
{
    public override bool GetEven() => false;
}
