using Engine.Hosting;

namespace Quillfrost.ShowShared;

/// <summary>
/// The frame steps the window test programs share: frames of a fixed 1/60 s on the program's desktop host, and a
/// screenshot after one more. Main thread.
/// </summary>
internal static class ShowFrames
{
    /// <summary>The fixed frame step, in seconds.</summary>
    public const double Step = 1.0 / 60.0;

    /// <summary>Runs the given number of frames.</summary>
    public static void Run(DesktopHost host, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Loop.RunFrame(Step);
        }
    }

    /// <summary>Runs one frame and saves its picture; answers 0 when it was written, 1 (a failure, said) when not.</summary>
    public static int Save(DesktopHost host, string shot)
    {
        host.Loop.RunFrame(Step);
        if (!host.SaveScreenshot(shot))
        {
            Console.Error.WriteLine("FAIL: the screenshot was not written: " + shot);
            return 1;
        }

        Console.WriteLine("saved " + shot);
        return 0;
    }
}
