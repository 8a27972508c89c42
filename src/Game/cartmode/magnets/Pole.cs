namespace Quillfrost.Cartmode;

/// <summary>A magnet's pole: unlike poles attract, like poles repel.</summary>
public enum Pole
{
    North = 0,
    South = 1,
}
