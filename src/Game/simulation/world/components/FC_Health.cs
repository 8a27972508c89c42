namespace Quillfrost.Simulation;

/// <summary>Membership curves over health; declared for content, read by no system.</summary>
public struct FC_Health
{
    public JobAnimationCurve dying;

    public JobAnimationCurve ok;

    public JobAnimationCurve perfect;
}
