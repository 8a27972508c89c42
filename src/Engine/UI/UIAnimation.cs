using Engine.Assets;
using Engine.Runtime;
using Engine.Timing;

namespace Engine.UI;

/// <summary>
/// The appear and disappear animations of a piece of interface: the overlay widgets on its object and below it fade
/// in or out, their second colours too (a bar's background, a panel's border), over <see cref="Duration"/>
/// (unscaled time). Its <see cref="State"/> is appeared, disappeared, or appearing or disappearing while a fade
/// runs. <see cref="PlayAppear"/> and <see cref="PlayDisappear"/> start at once and interrupt each other, going on
/// from where the fade stands; <see cref="QueueAppear"/> waits for a running disappearance to end first;
/// <see cref="DisappearInstantly"/> hides at once. While <see cref="Disabled"/> is set the element takes no
/// animation: requests are ignored and a running fade holds where it is (the game sets it before it deactivates
/// an object, and clears it before it activates one). Main thread, any lifecycle step.
/// </summary>
[ContentType]
public sealed class UIAnimation : Component
{
    private readonly List<UIAnimation> elements = [];
    private OverlayFade? fade;
    private float target;
    private float visibility;
    private bool appearQueued;
    private bool startHidden = true;
    private bool animated;

    /// <summary>Seconds a full fade takes; 0 or less shows or hides at once.</summary>
    public float Duration { get; set; } = 0.2f;

    /// <summary>Whether the interface starts hidden; set before any animation is asked for, it also shows or hides it now.</summary>
    public bool StartHidden
    {
        get => startHidden;
        set
        {
            startHidden = value;
            if (!animated)
            {
                visibility = target = value ? 0f : 1f;
                fade?.Apply(visibility);
            }
        }
    }

    /// <summary>
    /// The element's disabled flag: while set, appear and disappear requests (queued ones too) are ignored and a
    /// running fade holds. <see cref="DisappearInstantly"/> still hides.
    /// </summary>
    public bool Disabled { get; set; }

    /// <summary>How visible it is now, from 0 (hidden) to 1.</summary>
    public float Visibility => visibility;

    /// <summary>Whether the last animation started was the appear one.</summary>
    public bool IsShown => target >= 1f;

    /// <summary>Whether an appearance waits for the running disappearance to end.</summary>
    public bool IsAppearQueued => appearQueued;

    /// <summary>Appeared, disappeared, or appearing or disappearing while a fade runs.</summary>
    public UIAnimationState State => target >= 1f
        ? visibility >= 1f ? UIAnimationState.Appeared : UIAnimationState.Appearing
        : visibility <= 0f ? UIAnimationState.Disappeared : UIAnimationState.Disappearing;

    /// <summary>Starts the appearance at once, from where the fade stands (interrupting a disappearance).</summary>
    public void PlayAppear()
    {
        if (Disabled)
        {
            return;
        }

        animated = true;
        appearQueued = false;
        target = 1f;
    }

    /// <summary>Starts the disappearance at once, from where the fade stands (interrupting an appearance, or a queued one).</summary>
    public void PlayDisappear()
    {
        if (Disabled)
        {
            return;
        }

        animated = true;
        appearQueued = false;
        target = 0f;
    }

    /// <summary>
    /// Appears as soon as it can: at once when hidden or appearing, after the running disappearance when it is
    /// disappearing; nothing when it is shown.
    /// </summary>
    public void QueueAppear()
    {
        if (Disabled)
        {
            return;
        }

        animated = true;
        if (State == UIAnimationState.Disappearing)
        {
            appearQueued = true;
        }
        else
        {
            target = 1f;
        }
    }

    /// <summary>Shows at once, with no fade, dropping a queued appearance; ignored while disabled, as the other requests are.</summary>
    public void AppearInstantly()
    {
        if (Disabled)
        {
            return;
        }

        animated = true;
        appearQueued = false;
        target = 1f;
        SetVisibility(1f);
    }

    /// <summary>Hides at once, with no fade, dropping a queued appearance; works while disabled too.</summary>
    public void DisappearInstantly()
    {
        animated = true;
        appearQueued = false;
        target = 0f;
        SetVisibility(0f);
    }

    /// <summary>Sets the disabled flag of this element and of every animated element below it, inactive ones too.</summary>
    public void SetElementsDisabled(bool disabled)
    {
        elements.Clear();
        SceneObject.GetComponentsInChildren(elements, true);
        foreach (var element in elements)
        {
            element.Disabled = disabled;
        }

        elements.Clear();
    }

    /// <summary>
    /// Finds the widgets to fade again (ones made after this element started, such as a list's entries); new ones
    /// count their alpha now as full.
    /// </summary>
    public void RefreshElements() => Fade.Refresh();

    protected override void Awake()
    {
        Fade.Apply(visibility);
    }

    // Controls below make their widgets (captions, check marks) in their own creation, which may follow this one's.
    protected override void Start() => Fade.Refresh();

    protected override void Update()
    {
        if (Disabled || visibility == target)
        {
            return;
        }

        var step = Duration <= 0f ? 1f : Time.UnscaledDeltaTime / Duration;
        SetVisibility(visibility < target ? MathF.Min(target, visibility + step) : MathF.Max(target, visibility - step));
        if (appearQueued && visibility <= 0f)
        {
            appearQueued = false;
            target = 1f;
        }
    }

    private OverlayFade Fade => fade ??= new OverlayFade(SceneObject);

    private void SetVisibility(float value)
    {
        visibility = value;
        Fade.Apply(value);
    }
}
