/*
 * Checks the text a TextTimer makes from a tick count, and that refreshing it every frame
 * allocates nothing. UpdateTime takes the whole elapsed time on each call, not the step since the
 * last one.
 */
using Engine.Hosting;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Quillfrost.Gameplay;

namespace Quillfrost.Tests.Gameplay;

public sealed class TextTimerTests
{
    /// <summary>
    /// Milliseconds are cut, so 0.9 ms shows as 000. From 3,600 s the hours replace them, and hours
    /// may take three digits.
    /// </summary>
    [Theory]
    [InlineData(83.5, "01:23.500")]
    [InlineData(83.03125, "01:23.031")]
    [InlineData(3_599.999, "59:59.999")]
    [InlineData(3_600, "01:00:00")]
    [InlineData(3_661.5, "01:01:01")]
    [InlineData(360_000, "100:00:00")]
    [InlineData(0.0009, "00:00.000")]
    [InlineData(-1, "00:00.000")]
    public void AStopwatchShowsMillisecondsInThreeDigitsBelowAnHourAndHoursFromOneHourOn(double seconds, string shown)
    {
        using var host = new HeadlessHost();
        var text = new SceneObject("timer").AddComponent<OverlayText>();
        var timer = text.SceneObject.AddComponent<TextTimer>();
        Assert.Equal("00:00.000", text.Text);

        // Rounding matters: 3,599.999 has no exact binary form, and a bare cast could lose a tick
        // and show .998.
        var ticks = (long)Math.Round(seconds * TimeSpan.TicksPerSecond);
        timer.UpdateTime(ticks);
        Assert.Equal(shown, text.Text);
        Assert.Equal(shown, timer.ShownText.ToString());
        // The raw ticks are kept even when the text stops at zero, as for -1 s.
        Assert.Equal(ticks, timer.timeSpan);
    }

    [Fact]
    public void UpdatingEachFrameAllocatesNothing()
    {
        using var host = new HeadlessHost();
        var timer = new SceneObject("timer").AddComponent<TextTimer>();
        timer.textMesh = timer.SceneObject.AddComponent<OverlayText>();
        long ticks = 0;
        ThreadAllocations.AssertNone(
            () =>
            {
                for (var i = 0; i < 100; i++)
                {
                    // About a sixtieth of a second in ticks, so the text differs on each pass.
                    timer.UpdateTime(ticks += 166_667);
                    host.Step();
                }
            },
            "A stopwatch updated each frame");
    }
}
