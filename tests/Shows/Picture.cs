using System.Numerics;
using Raylib_cs;

namespace Quillfrost.Shows;

/// <summary>A saved screenshot read back for its pixels; dispose it to free the image. Main thread.</summary>
internal sealed class Picture : IDisposable
{
    private readonly Image image;

    public Picture(string path) => image = Raylib.LoadImage(path);

    public int Width => image.Width;

    public int Height => image.Height;

    /// <summary>Red, green and blue of a pixel as the checks print them: "R,G,B".</summary>
    public static string Describe(Color c) => $"{c.R},{c.G},{c.B}";

    /// <summary>The pixel at (x, y), or transparent black outside the picture.</summary>
    public Color At(int x, int y) => Inside(x, y) ? Raylib.GetImageColor(image, x, y) : default;

    /// <summary>
    /// The pixel at a screen point rounded to whole pixels (transparent black outside the picture), with that place.
    /// </summary>
    public (int X, int Y, Color C) AtPoint(Vector3 screen)
    {
        int x = (int)MathF.Round(screen.X);
        int y = (int)MathF.Round(screen.Y);
        return (x, y, At(x, y));
    }

    /// <summary>The pixel nearest a screen point, taken from the picture's edge when the point lies outside it.</summary>
    public Color Nearest(Vector3 screen) =>
        Raylib.GetImageColor(image, Math.Clamp((int)MathF.Round(screen.X), 0, image.Width - 1), Math.Clamp((int)MathF.Round(screen.Y), 0, image.Height - 1));

    /// <summary>How many pixels of the square of half-side <paramref name="radius"/> around (cx, cy) match.</summary>
    public int CountNear(int cx, int cy, int radius, Func<Color, bool> match)
    {
        int found = 0;
        for (int y = Math.Max(0, cy - radius); y < Math.Min(image.Height, cy + radius); y++)
        {
            for (int x = Math.Max(0, cx - radius); x < Math.Min(image.Width, cx + radius); x++)
            {
                found += match(Raylib.GetImageColor(image, x, y)) ? 1 : 0;
            }
        }

        return found;
    }

    public void Dispose() => Raylib.UnloadImage(image);

    private bool Inside(int x, int y) => x >= 0 && y >= 0 && x < image.Width && y < image.Height;
}
