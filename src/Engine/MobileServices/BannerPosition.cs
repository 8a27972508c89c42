namespace Engine.MobileServices;

/// <summary>Where the banner advertisement shows, as the platform names its places.</summary>
public enum BannerPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
}
