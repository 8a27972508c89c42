namespace Quillfrost.EndToEnd;

/// <summary>
/// What the window tests of the generated levels read in a picture: the themes' colours (blocks (0.1, 0.1, 0.13),
/// walls 0.95 grey, door frames (0.5, 0.28, 0.1), ground (0.25, 0.5, 0.22); keep them in step with the levels show and
/// tests/GameRigs/DungeonSegmentStage.cs) and where the maze and the office lie against each other.
/// </summary>
internal static class LevelPictures
{
    public static bool IsDark(int r, int g, int b) => r < 70 && g < 70 && b < 80;

    public static bool IsWhite(int r, int g, int b) => r > 200 && g > 200 && b > 200;

    public static bool IsBrown(int r, int g, int b) => r > 60 && r > g + 20 && g > b + 8 && r < 210;

    public static bool IsGreen(int r, int g, int b) => g > r + 25 && g > b + 25;

    /// <summary>
    /// The maze stands left of the office (the office's dark pixels are a few edges and shadows): nine in ten dark
    /// pixels lie left of its walls; and the doors lie inside the walls' span.
    /// </summary>
    public static void AssertMazeLeftOfOfficeWithItsDoorsInside(Screenshot picture, PixelBox blocks, PixelBox walls, PixelBox doors)
    {
        int leftOfOffice = 0;
        for (int x = 0; x < walls.Left; x++)
        {
            for (int y = 0; y < picture.Height; y++)
            {
                var (r, g, b) = picture[x, y];
                leftOfOffice += IsDark(r, g, b) ? 1 : 0;
            }
        }

        Assert.True(leftOfOffice > blocks.Count * 9 / 10, $"{leftOfOffice} of the {blocks.Count} dark pixels lie left of the office {walls}");
        Assert.True(doors.Left >= walls.Left && doors.Right <= walls.Right && doors.Top >= walls.Top && doors.Bottom <= walls.Bottom, $"the doors {doors} inside the office {walls}");
    }
}
