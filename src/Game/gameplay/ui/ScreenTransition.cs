using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Characters;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.UI;

namespace Quillfrost.Gameplay;

/// <summary>
/// The full-screen transition that lives for the whole run (the cart mode derives its own and listens to
/// <see cref="uievent"/>'s fade-out done to change scene). Its animator (<see cref="style"/>) idles in "Loop" with the
/// screen covered; <see cref="FadeIn"/> plays <see cref="styleClose"/>, which uncovers the scene, and sets
/// <see cref="fadedIn"/>; <see cref="FadeOut"/>, only after a fade-in, plays <see cref="styleExpand"/>, which covers the
/// screen again, and clears it. A second call in the same direction does nothing, so a fade-out asked for before the
/// first fade-in plays nothing. The animations end with the events "FadeInDone" and "FadeOutDone", which
/// <see cref="uievent"/> relays. The cover's alpha follows the playing state's normalized time (the animator's clips
/// move no bones): the widgets on the animator's object, or a black full-screen panel made there when it has none.
/// Without an authored animator one is made on this object with a graph of those three states. Main thread.
/// </summary>
[ContentType]
public class ScreenTransition : Component
{
    /// <summary>The idle state played at creation.</summary>
    public const string LoopState = "Loop";

    /// <summary>Drawn above every other widget.</summary>
    public const int CoverSortOrder = 30000;

    /// <summary>Relays the animations' end events; on the animator's object (made there when not authored).</summary>
    public TransitionUIEventHandler? uievent;

    /// <summary>The transition's animator.</summary>
    public Animator? style;

    public string styleExpand = "Expand";

    public string styleClose = "Close";

    /// <summary>Set by a fade-in, cleared by a fade-out.</summary>
    public bool fadedIn;

    private OverlayFade? cover;
    private OverlayPanel? madeCover;
    private int loopHash;
    private int expandHash;
    private int closeHash;

    /// <summary>Uncovers the scene: plays <see cref="styleClose"/>, unless already faded in.</summary>
    public void FadeIn()
    {
        if (fadedIn)
        {
            return;
        }

        style?.Play(styleClose);
        fadedIn = true;
    }

    /// <summary>Covers the screen: plays <see cref="styleExpand"/>, only after a fade-in.</summary>
    public void FadeOut()
    {
        if (!fadedIn)
        {
            return;
        }

        style?.Play(styleExpand);
        fadedIn = false;
    }

    protected override void Awake()
    {
        SceneObject.Name = "_" + GetType().Name + "_";
        if (Application.IsPlaying)
        {
            if (Transform.Parent is not null)
            {
                Transform.SetParent(null);
            }

            SceneObject.DontDestroyOnLoad();
        }

        if (style is null)
        {
            style = SceneObject.GetComponent<Animator>() ?? SceneObject.AddComponent<Animator>();
            style.updateMode = AnimatorUpdateMode.UnscaledTime;
        }

        style.graph ??= TransitionGraphs.Screen(LoopState, styleExpand, styleClose);
        var animated = style.SceneObject;
        uievent ??= animated.GetComponent<TransitionUIEventHandler>() ?? animated.AddComponent<TransitionUIEventHandler>();
        if (animated.GetComponentInChildren<OverlayWidget>(true) is null)
        {
            madeCover = animated.AddComponent<OverlayPanel>();
            madeCover.Color = Color.Black;
            madeCover.SortOrder = CoverSortOrder;
        }

        cover = new OverlayFade(animated);
        loopHash = Animator.StringToHash(LoopState);
        expandHash = Animator.StringToHash(styleExpand);
        closeHash = Animator.StringToHash(styleClose);
        style.Play(LoopState);
        cover.Apply(1f);
    }

    protected override void LateUpdate()
    {
        if (madeCover is not null)
        {
            madeCover.Size = new Vector2(Screen.Width, Screen.Height);
        }

        if (style is null || cover is null)
        {
            return;
        }

        var state = style.GetCurrentAnimatorStateInfo(0);
        var played = MathF.Min(MathF.Max(state.normalizedTime, 0f), 1f);
        if (Is(state, closeHash))
        {
            cover.Apply(1f - played);
        }
        else if (Is(state, expandHash))
        {
            cover.Apply(played);
        }
        else if (Is(state, loopHash))
        {
            cover.Apply(1f);
        }
    }

    private static bool Is(in AnimatorStateInfo state, int hash) => state.shortNameHash == hash || state.fullPathHash == hash;
}
