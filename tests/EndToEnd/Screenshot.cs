using Raylib_cs;

namespace Quillfrost.EndToEnd;

/// <summary>A PNG the program saved, read for its pixels (Raylib reads images without a window).</summary>
internal sealed partial class Screenshot
{
    private readonly (byte R, byte G, byte B)[,] pixels;

    private Screenshot(int width, int height, (byte R, byte G, byte B)[,] pixels)
    {
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public (byte R, byte G, byte B) this[int x, int y] => pixels[x, y];

    public static Screenshot Load(string path)
    {
        Assert.True(File.Exists(path), "no screenshot at " + path);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(path);
        try
        {
            var result = new (byte, byte, byte)[image.Width, image.Height];
            for (int x = 0; x < image.Width; x++)
            {
                for (int y = 0; y < image.Height; y++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    result[x, y] = (c.R, c.G, c.B);
                }
            }

            return new Screenshot(image.Width, image.Height, result);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Whether the pixel is the colour within a small tolerance (the picture is compressed without loss, but lit colours round).</summary>
    public bool IsNear(int x, int y, (byte R, byte G, byte B) expected, int tolerance = 3)
    {
        var (r, g, b) = pixels[x, y];
        return Math.Abs(r - expected.R) <= tolerance && Math.Abs(g - expected.G) <= tolerance && Math.Abs(b - expected.B) <= tolerance;
    }

    public string Describe(int x, int y) => $"({x},{y}) is {pixels[x, y]}";

    /// <summary>
    /// The box around the pixels (in the rows from <paramref name="fromRow"/> up to, not including,
    /// <paramref name="toRow"/>; by default to the bottom) the test picks by colour, with how many it picked.
    /// </summary>
    public PixelBox Find(Func<int, int, int, bool> picks, int fromRow = 0, int toRow = int.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(picks);
        var box = new PixelBox(int.MaxValue, int.MaxValue, -1, -1, 0);
        for (var x = 0; x < Width; x++)
        {
            for (var y = fromRow; y < Math.Min(toRow, Height); y++)
            {
                var (r, g, b) = pixels[x, y];
                if (picks(r, g, b))
                {
                    box = new PixelBox(Math.Min(box.Left, x), Math.Min(box.Top, y), Math.Max(box.Right, x), Math.Max(box.Bottom, y), box.Count + 1);
                }
            }
        }

        return box;
    }
}

/// <summary>A box of picked pixels in a screenshot (y grows downward) and how many were picked.</summary>
internal readonly record struct PixelBox(int Left, int Top, int Right, int Bottom, int Count)
{
    public int Width => Right - Left + 1;

    public int Height => Bottom - Top + 1;
}
