using Raylib_cs;

namespace Quillfrost.Smoke;

/// <summary>
/// Reads the screenshot the program takes once its boot has reached the product's menu scene and checks known
/// pixels: the menu's title panel (exact colour), the menu camera's clear colour above the floor, and the slate
/// floor in the lower middle. The boot screen's dark clear colour and its progress bar would fail these checks,
/// so the picture proves the boot path drew the menu. The places come from
/// <c>assets/scenes/MainMenuScene.scene.json</c> at 1280 by 720: keep the two in step.
/// </summary>
public static class Program
{
    private enum Expect
    {
        Exactly,
        Slate,
    }

    private static readonly (string What, int X, int Y, Expect Rule, byte R, byte G, byte B)[] Checks =
    [
        ("menu title panel", 300, 60, Expect.Exactly, 24, 28, 38),
        ("menu sky (camera clear colour)", 960, 120, Expect.Exactly, 20, 26, 46),
        ("slate floor, lower middle", 640, 620, Expect.Slate, 0, 0, 0),
        ("slate floor, lower left", 400, 680, Expect.Slate, 0, 0, 0),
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
                    _ => c.B > c.R + 20 && c.B > 60,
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
