using Raylib_cs;

namespace Quillfrost.Smoke;

/// <summary>
/// Reads a screenshot of the program and checks known pixels. By default the picture is the one taken once the boot
/// has reached the product's menu scene: the menu's title panel (exact colour), the menu camera's clear colour at the
/// top of the sky (which pales towards the horizon), and the slate floor in the lower middle; the boot screen would
/// fail these checks, so the picture proves the boot path drew the menu. With "boot" after the file, the picture is
/// one of the first frames: the boot camera's dark clear colour high in its sky and the loading bar's filled left
/// end. The places come from
/// <c>assets/scenes/MainMenuScene.scene.json</c> and <c>boot.scene.json</c> at 1280 by 720: keep them in step.
/// </summary>
public static class Program
{
    private enum Expect
    {
        Exactly,
        Slate,
        BarBlue,
    }

    private static readonly (string What, int X, int Y, Expect Rule, byte R, byte G, byte B)[] Checks =
    [
        ("menu title panel", 300, 60, Expect.Exactly, 24, 28, 38),
        ("menu sky (camera clear colour)", 960, 2, Expect.Exactly, 20, 26, 46),
        ("slate floor, lower middle", 640, 620, Expect.Slate, 0, 0, 0),
        ("slate floor, lower left", 400, 680, Expect.Slate, 0, 0, 0),
    ];

    private static readonly (string What, int X, int Y, Expect Rule, byte R, byte G, byte B)[] BootChecks =
    [
        ("boot screen (camera clear colour)", 100, 40, Expect.Exactly, 5, 5, 10),
        ("loading bar, filled left end", 404, 370, Expect.BarBlue, 0, 0, 0),
    ];

    public static int Main(string[] args)
    {
        if (args.Length is < 1 or > 2 || !File.Exists(args[0]) || (args.Length == 2 && args[1] != "boot"))
        {
            Console.Error.WriteLine("Usage: Smoke <screenshot.png> [boot] (the file must exist)");
            return 2;
        }

        var checks = args.Length == 2 ? BootChecks : Checks;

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
            foreach (var check in checks)
            {
                var c = Raylib.GetImageColor(image, check.X, check.Y);
                var ok = check.Rule switch
                {
                    Expect.Exactly => Near(c.R, check.R) && Near(c.G, check.G) && Near(c.B, check.B),
                    Expect.BarBlue => c.B > 200 && c.G > 150 && c.R < 150,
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
