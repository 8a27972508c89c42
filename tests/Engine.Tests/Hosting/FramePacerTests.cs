using Engine.Hosting;

namespace Engine.Tests.Hosting;

public class FramePacerTests
{
    private const double Step = 1.0 / 60.0;

    [Fact]
    public void AfterALongStallARunCatchesUpAFewFramesThenKeepsToRealTimeAgain()
    {
        var pacer = new FramePacer(Step);

        // On time: each frame waits out the rest of its step.
        Assert.Equal(Step, pacer.WaitAfterFrame(0), 9);
        Assert.Equal(Step, pacer.WaitAfterFrame(Step), 9);

        // A stall of 30 s: the frames after it run without a pause only to catch up the few frames allowed.
        double now = 30;
        int unpaused = 0;
        for (int frame = 0; frame < 60; frame++)
        {
            double wait = pacer.WaitAfterFrame(now);
            if (wait == 0)
            {
                unpaused++;
            }
            else
            {
                now += wait;
            }
        }

        Assert.InRange(unpaused, 1, FramePacer.MaxCatchUpFrames + 1);
        Assert.InRange(pacer.DroppedSeconds, 29.8, 30);
        Assert.Equal(Step, pacer.WaitAfterFrame(now), 9);
    }
}
