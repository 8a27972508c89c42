namespace Quillfrost;

/// <summary>The product's fixed names.</summary>
public static class GameInfo
{
    public const string ProductName = "Quillfrost";
}
