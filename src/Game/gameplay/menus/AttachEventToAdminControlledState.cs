using Engine.Assets;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.UI;

namespace Quillfrost.Gameplay;

/// <summary>
/// Shows the operator menu's countdown: while enabled (and an <see cref="AdminContolledMenuState"/> lives) the
/// countdown text goes into <see cref="textField"/> and the fraction of the current second into
/// <see cref="fillImage"/>'s fill amount, and on enabling each panel of <see cref="appearOnAttach"/> starts its
/// appear animation. When the machine is made after this component's first enabling (authored in the same scene),
/// it attaches in its first frame instead. Main thread.
/// </summary>
[ContentType]
public sealed class AttachEventToAdminControlledState : Component
{
    private AdminContolledMenuState? attached;

    /// <summary>Where the countdown text goes.</summary>
    public OverlayText? textField;

    /// <summary>Whose fill amount the second's fraction sets.</summary>
    public OverlayImage? fillImage;

    /// <summary>The panels that appear when this attaches.</summary>
    public List<UIAnimation> appearOnAttach = [];

    protected override void OnEnable() => Attach();

    // The countdown may be authored beside the machine in one scene, whose creation can come after this one's
    // first enabling: the first frame tries again.
    protected override void Start()
    {
        if (attached is null)
        {
            Attach();
        }
    }

    private void Attach()
    {
        if (AdminContolledMenuState.Instance is not { } menu)
        {
            return;
        }

        attached = menu;
        menu.countDownEvent.AddListener(ShowText);
        menu.countDownSecEvent.AddListener(ShowFraction);
        foreach (var panel in appearOnAttach)
        {
            panel?.PlayAppear();
        }
    }

    protected override void OnDisable()
    {
        if (attached is { } menu)
        {
            menu.countDownEvent.RemoveListener(ShowText);
            menu.countDownSecEvent.RemoveListener(ShowFraction);
            attached = null;
        }
    }

    private void ShowText(string text)
    {
        if (textField is not null)
        {
            textField.Text = text;
        }
    }

    private void ShowFraction(float fraction)
    {
        if (fillImage is not null)
        {
            fillImage.FillAmount = fraction;
        }
    }
}
