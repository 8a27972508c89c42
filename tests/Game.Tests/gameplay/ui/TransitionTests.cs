/*
 * Drives the screen and panel transitions through their fades by stepping the loop, and reads the
 * result from overlay alphas, animator states and done events. A fade of half a second takes 10
 * steps of 0.05 s, so the tests step 11 times to be past its end, and fewer to look at it midway.
 * The screen cover works the opposite way to a panel: fading in takes its alpha from 1 to 0, while
 * a panel goes from 0 to 1.
 */
using Engine.Characters;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Gameplay;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Gameplay;

/// <summary>The transitions on the stepped loop at 1/20 s a frame; their made animations take half a second.</summary>
[Collection(CoreStatics.Name)]
public sealed class TransitionTests : IDisposable
{
    private readonly CoreHost core = CoreHost.Create(frameStep: 0.05);

    public void Dispose() => core.Dispose();

    [Fact]
    public void TheScreenTransitionStaysAcrossScenesAndUncoversOnAFadeInAndCoversOnAFadeOutWithItsEndEvents()
    {
        var transition = new SceneObject("transition").AddComponent<ScreenTransition>();
        var events = new List<string>();
        transition.uievent!.fadeInDone.AddListener(() => events.Add("in done"));
        transition.uievent.fadeOutDone.AddListener(() => events.Add("out done"));
        var cover = transition.SceneObject.GetComponent<OverlayPanel>()!;
        // The name, the persistent scene and the loop state are checked only after this first
        // frame.
        core.Step();
        Assert.Equal("_ScreenTransition_", transition.SceneObject.Name);
        Assert.Same(SceneManager.PersistentScene, transition.SceneObject.Scene);
        Assert.True(transition.style!.GetCurrentAnimatorStateInfo(0).IsName(ScreenTransition.LoopState));
        Assert.Equal(1f, cover.Color.A);

        // A fade-out before any fade-in plays nothing.
        transition.FadeOut();
        core.Step();
        Assert.True(transition.style.GetCurrentAnimatorStateInfo(0).IsName(ScreenTransition.LoopState));

        transition.FadeIn();
        // The flag changes with the call, not when the animation ends.
        Assert.True(transition.fadedIn);
        // 5 steps are 0.25 s, half the fade, so the alpha should be near 0.5.
        core.Step(5);
        Assert.InRange(cover.Color.A, 0.4f, 0.6f);
        // A repeated call midway must not restart the fade: 5 + 6 steps pass its end, whereas a
        // restart would be only 0.3 s in, with no event yet.
        transition.FadeIn();
        core.Step(6);
        Assert.Equal((0f, 1), (cover.Color.A, events.Count));

        transition.FadeOut();
        // The second call must change nothing, so "out done" is expected once.
        transition.FadeOut();
        Assert.False(transition.fadedIn);
        core.Step(11);
        Assert.Equal(1f, cover.Color.A);
        Assert.Equal(["in done", "out done"], events);
        Assert.True(transition.style.GetCurrentAnimatorStateInfo(0).IsName("Expand"));
    }

    [Fact]
    public void ThePanelTransitionFadesItsPanelInAndOutAndRaisesItsDoneEvents()
    {
        var panel = new SceneObject("title");
        var face = panel.AddComponent<OverlayPanel>();
        var caption = new SceneObject("caption");
        // The caption is a child of the panel, which shows that the fade reaches the texts below
        // it too.
        caption.Transform.SetParent(panel.Transform);
        var text = caption.AddComponent<OverlayText>();
        var transition = panel.AddComponent<TitleTransition>();
        var events = new List<string>();
        transition.fadeInDone.AddListener(() => events.Add("in"));
        transition.fadeOutDone.AddListener(() => events.Add("out"));
        core.Step();
        // The test adds no animator itself; one must be on the panel by now, and the transition
        // must use that one.
        Assert.Same(panel.GetComponent<Animator>(), transition.currentPanelAnimator);
        Assert.Equal(1f, face.Color.A);

        transition.FadeIn();
        // 3 steps are 0.15 s of 0.5 s, an alpha of about 0.3: the fade starts from 0 although the
        // panel stood at 1.
        core.Step(3);
        Assert.InRange(text.Color.A, 0.2f, 0.4f);
        core.Step(8);
        Assert.Equal((1f, 1f), (face.Color.A, text.Color.A));
        transition.FadeOut();
        core.Step(11);
        Assert.Equal((0f, 0f), (face.Color.A, text.Color.A));
        Assert.Equal(["in", "out"], events);

        // The relay of other animators: the string argument is ignored.
        var relay = new SceneObject("relay").AddComponent<TransitionUIEventHandler>();
        var relayed = 0;
        relay.fadeOutDone.AddListener(() => relayed++);
        // SendMessage finds the method by its name, so the relay has to answer both with an
        // argument and without one.
        relay.SceneObject.SendMessage("FadeOutDone", "ignored");
        relay.SceneObject.SendMessage("FadeOutDone");
        Assert.Equal(2, relayed);
    }
}
