using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Quillfrost.Gameplay;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Gameplay;

/// <summary>Score popups seen by a camera at the origin looking along +z, on a 1280 by 720 screen, at 0.1 s a frame.</summary>
[Collection(CoreStatics.Name)]
public sealed class PopupScoreDisplayTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessHostOptions { FrameStep = 0.1, Renderer = new NullRenderBackend(1280, 720) });
    private readonly PopupScoreDisplay display;

    public PopupScoreDisplayTests()
    {
        PopupMessage.ResetPool();
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        display = new SceneObject("Popups").AddComponent<PopupScoreDisplay>();
        display.styles.Add(new PopupStyle { key = "kill", color = Color.Red, fontSize = 40 });
        host.Step();
    }

    public void Dispose()
    {
        host.Dispose();
        PopupMessage.ResetPool();
    }

    private List<OverlayText> Texts()
    {
        var texts = new List<OverlayText>();
        display.SceneObject.GetComponentsInChildren(texts, true);
        return texts;
    }

    private OverlayText Shown() => Texts().Single(t => t.Enabled);

    [Fact]
    public void APopupShowsItsNumberOnItsPointRisesAndGoesAfterTwoSeconds()
    {
        PopupMessage.Send(new Vector3(0f, 0f, 5f), "kill", 150);
        var text = Shown();
        Assert.Equal(("150", Color.Red, 40), (text.Text, text.Color, text.FontSize));

        // The bottom centre of the text on the point: the middle of the screen.
        Assert.Equal(OverlayAnchor.Bottom, text.Anchor);
        Assert.Equal(new Vector2(0f, -360f), text.Position);
        host.Step(10);
        Assert.True(text.Position.Y < -360f, $"the popup did not rise: {text.Position}");
        host.Step(11);
        Assert.Equal(0, display.ShownCount);
        Assert.False(text.Enabled);

        // An unknown style shows in the default look; a point behind the camera shows nothing.
        PopupMessage.Send(new Vector3(0f, 0f, 5f), "unknown", -20);
        Assert.Equal(("-20", display.defaultStyle.color), (Shown().Text, Shown().Color));
        PopupMessage.Send(new Vector3(0f, 0f, -5f), null, 7);
        host.Step();
        Assert.Equal(2, display.ShownCount);
        Assert.Single(Texts(), t => t.Enabled);
    }

    [Fact]
    public void FortyPopupsASecondAllocateNothingOnceThePoolHasGrown()
    {
        var frame = 0;
        void Run(int frames)
        {
            for (var i = 0; i < frames; i++, frame++)
            {
                for (var p = 0; p < 4; p++)
                {
                    PopupMessage.Send(new Vector3(p, 1f, 6f), (frame & 1) == 0 ? "kill" : null, (frame * 4) + p);
                }

                host.Step();
            }
        }

        Run(30);
        ThreadAllocations.AssertNone(() => Run(60), "Forty popups a second for six seconds");
        // Two seconds of popups show at once (the last frame's float sum of times decides one frame more or less).
        Assert.InRange(display.ShownCount, 76, 80);
        Assert.InRange(Texts().Count, 76, 84);
    }
}
