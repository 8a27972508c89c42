using Raylib_cs;

namespace Quillfrost.Smoke;

/// <summary>
/// Reads the demo scene's screenshot and checks known pixels: the overlay's exact colours, the camera's clear
/// colour (right of the falling box's path, which crosses the top centre during the first frames), and the lit cube and sphere on their own sides of the screen (which catches a mirrored or empty 3D
/// pass). The places come from <c>assets/scenes/demo.scene.json</c> at 1280 by 720: keep the two in step.
/// </summary>
public static class Program
{
    private enum Expect
    {
        Exactly,
        MostlyRed,
        MostlyGreen,
    }

    private static readonly (string What, int X, int Y, Expect Rule, byte R, byte G, byte B)[] Checks =
    [
        ("title panel", 300, 60, Expect.Exactly, 24, 28, 38),
        ("sky (camera clear colour)", 960, 120, Expect.Exactly, 48, 76, 120),
        ("picture, light square", 1205, 20, Expect.Exactly, 240, 240, 240),
        ("picture, dark square", 1221, 20, Expect.Exactly, 40, 44, 52),
        ("red cube, right of centre", 790, 370, Expect.MostlyRed, 0, 0, 0),
        ("green sphere, left of centre", 488, 362, Expect.MostlyGreen, 0, 0, 0),
    ];

    public static int Main(string[] args)
    {
        if (args.Length != 1 || !File.Exists(args[0]))
        {
            Console.Error.WriteLine("Usage: Smoke <screenshot.png> (the file must exist)");
            return 2;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(args[0]);
        try
        {
            if (image.Width != 1280 || image.Height != 720)
            {
                Console.Error.WriteLine($"FAIL: the screenshot is {image.Width}x{image.Height}, not 1280x720.");
                return 1;
            }

            var failures = 0;
            foreach (var check in Checks)
            {
                var c = Raylib.GetImageColor(image, check.X, check.Y);
                var ok = check.Rule switch
                {
                    Expect.Exactly => Near(c.R, check.R) && Near(c.G, check.G) && Near(c.B, check.B),
                    Expect.MostlyRed => c.R > 100 && c.R > 2 * c.G && c.R > 2 * c.B,
                    _ => c.G > 100 && c.G > 2 * c.R && c.G > 2 * c.B,
                };
                Console.WriteLine($"{(ok ? "ok  " : "FAIL")} {check.What} at ({check.X},{check.Y}): {c.R},{c.G},{c.B}");
                failures += ok ? 0 : 1;
            }

            return failures == 0 ? 0 : 1;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // Software rasterisers may round a channel differently; one step either way is the same colour.
    private static bool Near(byte actual, byte expected) => Math.Abs(actual - expected) <= 1;
}
