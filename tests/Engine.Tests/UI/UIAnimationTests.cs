/*
 * Checks UIAnimation by the states it reports and the alpha it leaves on the overlay widgets. Icon
 * builds a host, an icon and its animation and runs one frame; each test then starts or queues
 * fades and steps the host by a counted number of frames. At 0.05 s a frame a 0.2 s fade moves
 * visibility by 0.25 per frame, and the expected numbers rest on that.
 */
using Engine.Hosting;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.UI;

namespace Engine.Tests.UI;

public class UIAnimationTests
{
    /// <summary>A headless host at 0.05 s a frame with an icon whose fade takes 0.2 s (four frames).</summary>
    private static (HeadlessHost Host, UIAnimation Animation, OverlayPanel Image) Icon(bool startHidden = true)
    {
        var host = new HeadlessHost(new HeadlessHostOptions { FrameStep = 0.05 });
        var icon = new SceneObject("icon");
        var image = icon.AddComponent<OverlayPanel>();
        var animation = icon.AddComponent<UIAnimation>();
        animation.StartHidden = startHidden;
        animation.Duration = 0.2f;
        host.Step();
        return (host, animation, image);
    }

    [Fact]
    public void TheStatesFollowTheFade_AppearingAppearedDisappearingDisappeared()
    {
        var (host, animation, image) = Icon();
        using var _ = host;
        var seen = new List<UIAnimationState> { animation.State };
        animation.PlayAppear();
        seen.Add(animation.State);
        host.Step(2);
        // Two of the four frames have run, so visibility is about 0.5 and the state is still
        // Appearing.
        seen.Add(animation.State);
        host.Step(2);
        seen.Add(animation.State);
        animation.PlayDisappear();
        host.Step();
        seen.Add(animation.State);
        host.Step(3);
        seen.Add(animation.State);

        Assert.Equal(
            [UIAnimationState.Disappeared, UIAnimationState.Appearing, UIAnimationState.Appearing, UIAnimationState.Appeared,
             UIAnimationState.Disappearing, UIAnimationState.Disappeared],
            seen);
        Assert.Equal(0f, image.Color.A);
        // StartHidden counts only at the start: changing it now must not bring back an element
        // that has faded out.
        animation.StartHidden = false;
        Assert.Equal(UIAnimationState.Disappeared, animation.State);
    }

    [Fact]
    public void AnElementThatStartsShownIsAppeared()
    {
        var (host, animation, image) = Icon(startHidden: false);
        using var _ = host;
        Assert.Equal((UIAnimationState.Appeared, 1f), (animation.State, image.Color.A));
    }

    [Fact]
    public void AQueuedAppearanceWaitsForARunningDisappearance_ADirectOneInterruptsIt()
    {
        var (host, animation, _) = Icon(startHidden: false);
        using var _ = host;

        animation.PlayDisappear();
        host.Step(2);
        animation.QueueAppear();
        Assert.True(animation.IsAppearQueued);
        // These two frames end the disappearance. The queued appearance takes over in the same
        // frame, so the state is already Appearing while visibility is still 0.
        host.Step(2);
        Assert.Equal(0f, animation.Visibility);
        Assert.Equal(UIAnimationState.Appearing, animation.State);
        host.Step(4);
        Assert.Equal(UIAnimationState.Appeared, animation.State);

        // Queued while shown or hidden: at once or nothing; a direct appearance goes on from where the fade stands.
        animation.QueueAppear();
        Assert.Equal(UIAnimationState.Appeared, animation.State);
        animation.PlayDisappear();
        // Down from 1 to 0.5 in two frames; the appearance then adds one frame's 0.25, giving 0.75
        // rather than a restart from 0.
        host.Step(2);
        animation.PlayAppear();
        host.Step();
        Assert.Equal(0.75f, animation.Visibility, 3);

        // A disappearance asked for after a queued appearance wins.
        animation.PlayDisappear();
        host.Step();
        animation.QueueAppear();
        animation.PlayDisappear();
        // Two frames finish the fade from 0.5. The other two would show Appearing if the queued
        // appearance had survived the second PlayDisappear.
        host.Step(4);
        Assert.Equal(UIAnimationState.Disappeared, animation.State);
    }

    [Fact]
    public void ADisabledElementTakesNoAnimationButAnInstantDisappearStillHides()
    {
        var (host, animation, image) = Icon();
        using var _ = host;
        animation.PlayAppear();
        host.Step(2);
        animation.Disabled = true;
        // Enough frames to finish the fade, yet it stays at the 0.5 it had when it was disabled.
        host.Step(4);
        Assert.Equal(0.5f, animation.Visibility, 3);
        animation.PlayDisappear();
        animation.QueueAppear();
        Assert.True(animation.IsShown);

        animation.DisappearInstantly();
        Assert.Equal((UIAnimationState.Disappeared, 0f), (animation.State, image.Color.A));
        animation.Disabled = false;
        animation.PlayAppear();
        animation.DisappearInstantly();
        // One frame more than a whole fade, so an appearance that outlived DisappearInstantly
        // would have reached Appeared by now.
        host.Step(5);
        Assert.Equal(UIAnimationState.Disappeared, animation.State);
    }

    [Fact]
    public void SettingTheElementsDisabledReachesEveryAnimatedElementBelowInactiveOnesToo()
    {
        var (host, animation, _) = Icon();
        using var _ = host;
        var child = new SceneObject("wave");
        child.Transform.SetParent(animation.Transform);
        var inner = child.AddComponent<UIAnimation>();
        // Made inactive before the call, so the walk down the hierarchy has to include inactive
        // objects to reach it.
        child.SetActive(false);

        animation.SetElementsDisabled(true);
        Assert.True(animation.Disabled && inner.Disabled);
        animation.SetElementsDisabled(false);
        Assert.False(animation.Disabled || inner.Disabled);
    }

    [Fact]
    public void WidgetsMadeBelowAfterTheElementWasCreatedFadeWithItOnceRefreshed()
    {
        var (host, animation, _) = Icon(startHidden: false);
        using var _ = host;
        var entry = new SceneObject("entry");
        entry.Transform.SetParent(animation.Transform);
        var text = entry.AddComponent<OverlayText>();
        // The first frame ran before the text existed; this call takes it into the fade, so two
        // frames bring its alpha to 0.5 along with the icon.
        animation.RefreshElements();
        animation.PlayDisappear();
        host.Step(2);
        Assert.Equal(0.5f, text.Color.A, 3);
    }
}
