using Engine.Animation;
using Engine.Assets;
using Engine.Characters;
using Engine.Runtime;
using Engine.UI;

namespace Quillfrost.Gameplay;

/// <summary>
/// A panel's transition with completion events: <see cref="FadeIn"/> plays <see cref="panelFadeIn"/> and
/// <see cref="FadeOut"/> <see cref="panelFadeOut"/> on the animator of its object; the animations end with the clip
/// events "FadeInDone" and "FadeOutDone", which raise <see cref="fadeInDone"/> and <see cref="fadeOutDone"/>. The
/// panel's widgets (this object's and below) fade with the playing state's normalized time: in while the panel opens,
/// out while it closes; other states leave them as they are. Without an animator on its object one is made with a
/// graph of the named states. Main thread.
/// </summary>
[ContentType]
public sealed class TitleTransition : Component
{
    /// <summary>The state the made graph starts in: the panel as authored.</summary>
    public const string IdleState = "Idle";

    public SceneEvent fadeOutDone = new();

    public SceneEvent fadeInDone = new();

    public string panelFadeIn = "Panel Open";

    public string panelFadeOut = "Panel Close";

    public string styleExpand = "Expand";

    public string buttonFadeIn = "Button Open";

    public string buttonFadeOut = "Button Close";

    private OverlayFade? fade;
    private int inHash;
    private int outHash;

    /// <summary>The animator on this object, taken at creation.</summary>
    public Animator? currentPanelAnimator { get; private set; }

    public void FadeIn() => currentPanelAnimator?.Play(panelFadeIn);

    public void FadeOut() => currentPanelAnimator?.Play(panelFadeOut);

    /// <summary>Called by the open animation's end event; the argument is ignored.</summary>
    public void FadeInDone(string? _) => fadeInDone.Invoke();

    /// <summary>Called by the close animation's end event; the argument is ignored.</summary>
    public void FadeOutDone(string? _) => fadeOutDone.Invoke();

    protected override void Awake()
    {
        currentPanelAnimator = SceneObject.GetComponent<Animator>();
        if (currentPanelAnimator is null)
        {
            currentPanelAnimator = SceneObject.AddComponent<Animator>();
            currentPanelAnimator.updateMode = AnimatorUpdateMode.UnscaledTime;
        }

        currentPanelAnimator.graph ??= TransitionGraphs.Title(panelFadeIn, panelFadeOut, styleExpand, buttonFadeIn, buttonFadeOut);
        inHash = Animator.StringToHash(panelFadeIn);
        outHash = Animator.StringToHash(panelFadeOut);
        fade = new OverlayFade(SceneObject);
    }

    protected override void LateUpdate()
    {
        if (currentPanelAnimator is null || fade is null)
        {
            return;
        }

        var state = currentPanelAnimator.GetCurrentAnimatorStateInfo(0);
        var played = MathF.Min(MathF.Max(state.normalizedTime, 0f), 1f);
        if (Is(state, inHash))
        {
            fade.Apply(played);
        }
        else if (Is(state, outHash))
        {
            fade.Apply(1f - played);
        }
    }

    private static bool Is(in AnimatorStateInfo state, int hash) => state.shortNameHash == hash || state.fullPathHash == hash;
}
