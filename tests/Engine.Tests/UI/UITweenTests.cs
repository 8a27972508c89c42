/*
 * Checks UITween's easing, its loops, and the handles it returns for stopping or completing a
 * tween. Tweens advance only when the host steps, 0.05 s a frame, so a duration divided by 0.05 is
 * its length in frames. The tests set colours on overlay widgets or the value of a slider and read
 * them back after a counted number of frames.
 */
using Engine.Hosting;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Timing;
using Engine.UI;

namespace Engine.Tests.UI;

public class UITweenTests
{
    private static readonly Color Red = new(1f, 0f, 0f, 1f);

    private static HeadlessHost Host() => new(new HeadlessHostOptions { FrameStep = 0.05 });

    /// <summary>
    /// InOutCubic mirrors its halves: 4 * 0.25^3 = 0.0625 at a quarter and 1 - 0.0625 = 0.9375 at
    /// three quarters. The last case shows that a fraction above 1 is held at 1.
    /// </summary>
    [Theory]
    [InlineData(UIEase.Linear, 0.25f, 0.25f)]
    [InlineData(UIEase.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(UIEase.InOutCubic, 0.5f, 0.5f)]
    [InlineData(UIEase.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(UIEase.OutQuad, 0.5f, 0.75f)]
    [InlineData(UIEase.InCubic, 2f, 1f)]
    public void EasesMapALoopsFractionToItsPlace(UIEase ease, float t, float expected) =>
        Assert.Equal(expected, UITween.Evaluate(ease, t), 4);

    [Fact]
    public void AFlashOfTenYoyoLoopsGoesToItsColourAndBackAndEndsWhereItStarted()
    {
        using var host = Host();
        var image = new SceneObject("warning").AddComponent<OverlayImage>();
        image.Color = Color.White;
        var done = 0;
        var flash = UITween.Color(image, Red, 0.2f, UIEase.InOutCubic, loops: 10, UILoopType.Yoyo, onComplete: () => done++);

        // Two frames in it is half-way to red; four more, half-way back in the second loop.
        Assert.True(flash.IsPlaying);
        host.Step(2);
        Assert.Equal(0.5f, image.Color.G, 3);
        host.Step(4);
        Assert.Equal(0.5f, image.Color.G, 3);
        Assert.Equal(1, UITween.PlayingCount);

        // That makes 39 of the 40 frames that ten loops of 0.2 s take. An even number of yoyo
        // loops ends on the starting colour.
        host.Step(33);
        Assert.True(flash.IsPlaying);
        host.Step();
        Assert.False(flash.IsPlaying);
        Assert.Equal((Color.White, 1), (image.Color, done));
        // Completing a finished tween must not call onComplete again.
        flash.Kill(complete: true);
        Assert.Equal(1, done);
    }

    [Fact]
    public void KillingStopsWhereItStands_CompletingJumpsToTheEnd_AndANewTweenDoesNotAnswerToAnOldHandle()
    {
        using var host = Host();
        var item = new SceneObject("ammo");
        item.AddComponent<OverlayProgressBar>();
        var bar = item.AddComponent<UISlider>();
        var values = new List<float>();
        bar.onValueChanged.AddListener(values.Add);

        var slide = UITween.Value(bar, 1f, 1f);
        host.Step(10);
        slide.Kill();
        host.Step(3);
        Assert.Equal(0.5f, bar.Value, 3);
        // One change event per frame that moved the bar, and none after the kill.
        Assert.Equal(10, values.Count);

        // In unscaled time it runs with the game paused.
        var again = UITween.Value(bar, 0f, 0.5f, ignoreTimeScale: true);
        Assert.NotEqual(slide, again);
        // The old handle must not touch the newer tween on the same slider.
        slide.Kill(complete: true);
        Assert.True(again.IsPlaying);
        Time.TimeScale = 0f;
        host.Step(11);
        Assert.Equal(0f, bar.Value);
        Assert.False(again.IsPlaying);
        // The time scale is static, so it is put back for whatever runs next.
        Time.TimeScale = 1f;

        var last = UITween.Value(bar, 0.8f, 5f);
        Assert.Equal(1, UITween.Kill(bar, complete: true));
        Assert.Equal(0.8f, bar.Value);
        Assert.False(last.IsPlaying);
    }

    [Fact]
    public void ADestroyedTargetEndsItsTweensQuietlyAndRunningTweensAllocateNothing()
    {
        using var host = Host();
        var gone = new SceneObject("gone").AddComponent<OverlayPanel>();
        var loop = UITween.Color(gone, Red, 0.5f, loops: -1, loopType: UILoopType.Yoyo);
        EngineObject.Destroy(gone.SceneObject);
        // Two frames are well short of the 0.5 s loop, so only the destruction can have ended the
        // tween.
        host.Step(2);
        Assert.False(loop.IsPlaying);

        var panels = Enumerable.Range(0, 8).Select(i => new SceneObject("p" + i).AddComponent<OverlayPanel>()).ToArray();
        void Flash()
        {
            foreach (var panel in panels)
            {
                UITween.Color(panel, Red, 0.1f, UIEase.InOutCubic, 4, UILoopType.Yoyo);
            }
        }

        // The first round runs outside the measurement. Four loops of 0.1 s take eight frames, so
        // twelve let all the tweens end before the next round starts.
        Flash();
        host.Step(12);
        ThreadAllocations.AssertNone(
            () =>
            {
                Flash();
                host.Step(12);
            },
            "Eight flashes started and run to their end");
    }
}
