using Engine.Hosting;

namespace Quillfrost.Shows;

/// <summary>
/// The window a show runs in: frames of a fixed 1/60 s on the program's desktop host, and its screenshots. Main thread.
/// </summary>
internal sealed class ShowWindow(DesktopHost host)
{
    /// <summary>The fixed frame step, in seconds.</summary>
    public const double Step = 1.0 / 60.0;

    /// <summary>Runs the given number of frames.</summary>
    public void Run(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Loop.RunFrame(Step);
        }
    }

    /// <summary>Runs frames until the condition holds (it is asked before each one), at most the given number.</summary>
    public void RunUntil(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            host.Loop.RunFrame(Step);
        }
    }

    /// <summary>
    /// Runs frames of the fixed step at the pace of the clock (a frame each 1/60 s of real time, waiting when ahead)
    /// until the condition holds (asked before each one) or the time is up; answers whether it held. For shows that wait
    /// for input from outside, which comes in real time.
    /// </summary>
    public bool RunPaced(Func<bool> done, TimeSpan limit)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var frames = 0;
        while (clock.Elapsed < limit)
        {
            if (done())
            {
                return true;
            }

            host.Loop.RunFrame(Step);
            frames++;
            var ahead = (frames * Step) - clock.Elapsed.TotalSeconds;
            if (ahead > 0.001)
            {
                Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }

        return done();
    }

    /// <summary>Saves the last frame's picture; answers whether it was written, and says so on the error stream when not.</summary>
    public bool Shoot(string shot)
    {
        if (host.SaveScreenshot(shot))
        {
            return true;
        }

        Console.Error.WriteLine($"FAIL: the screenshot {shot} was not written");
        return false;
    }

    /// <summary>Runs one frame and saves its picture; answers 0 when it was written ("saved" and the path), 1 when not.</summary>
    public int Save(string shot)
    {
        Run();
        if (!Shoot(shot))
        {
            return 1;
        }

        Console.WriteLine("saved " + shot);
        return 0;
    }
}
