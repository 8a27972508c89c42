namespace Quillfrost.Core;

/// <summary>The layout of the players' standing spots.</summary>
public enum StandingSpotMode
{
    Regular4x4 = 0,
    ShippingContainer6x2 = 1,
}
