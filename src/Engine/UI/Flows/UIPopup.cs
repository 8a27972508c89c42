using Engine.Assets;
using Engine.Runtime;

namespace Engine.UI.Flows;

/// <summary>
/// A popup of the interface-flow facility, found by <see cref="popupName"/> (<see cref="UIFlows.GetPopup"/>): its
/// widgets live under <see cref="view"/> (its first child when not authored), hidden until <see cref="Show"/>, and
/// its two buttons call the callbacks given with <see cref="SetButtonCallbacks"/>. A press of either button hides
/// the popup, then calls that button's callback once; callbacks are kept until set again. With a
/// <see cref="UIAnimation"/> on the view it fades in and out, else it shows and hides at once. The popup's own
/// object stays active so that it can be found while hidden. Main thread.
/// </summary>
[ContentType]
public sealed class UIPopup : Component
{
    private Action? firstCallback;
    private Action? secondCallback;
    private UIAnimation? animation;
    private bool hiding;

    /// <summary>The name the popup is found by.</summary>
    public string popupName = string.Empty;

    /// <summary>The object that holds the popup's widgets; its first child when not set.</summary>
    public SceneObject? view;

    /// <summary>The first button (the yes of a question).</summary>
    public UIButton? firstButton;

    /// <summary>The second button (the no).</summary>
    public UIButton? secondButton;

    /// <summary>Whether the popup is shown or fading in (not hidden or fading out).</summary>
    public bool IsVisible => view is { ActiveSelf: true } && !hiding;

    /// <summary>Sets the callbacks of the two buttons, in order; none leaves a button with nothing to call.</summary>
    public void SetButtonCallbacks(Action? first, Action? second)
    {
        firstCallback = first;
        secondCallback = second;
    }

    /// <summary>Shows the popup: fading in, or at once when <paramref name="instantAction"/> is set or it has no animation.</summary>
    public void Show(bool instantAction = false)
    {
        if (view is null)
        {
            return;
        }

        hiding = false;
        view.SetActive(true);
        if (animation is null)
        {
            return;
        }

        if (instantAction)
        {
            animation.AppearInstantly();
        }
        else
        {
            animation.PlayAppear();
        }
    }

    /// <summary>Hides the popup: fading out (its widgets go once faded), or at once when asked or without an animation.</summary>
    public void Hide(bool instantAction = false)
    {
        if (view is null || !view.ActiveSelf)
        {
            return;
        }

        if (animation is null || instantAction)
        {
            animation?.DisappearInstantly();
            hiding = false;
            view.SetActive(false);
            return;
        }

        hiding = true;
        animation.PlayDisappear();
    }

    protected override void Awake()
    {
        if (view is null && Transform.ChildCount > 0)
        {
            view = Transform.GetChild(0).SceneObject;
        }

        animation = view?.GetComponent<UIAnimation>();
        view?.SetActive(false);
        firstButton?.onClick.AddListener(PressFirst);
        secondButton?.onClick.AddListener(PressSecond);
        UIFlows.Register(this);
    }

    protected override void Update()
    {
        if (hiding && (animation is null || animation.State == UIAnimationState.Disappeared))
        {
            hiding = false;
            view?.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        firstButton?.onClick.RemoveListener(PressFirst);
        secondButton?.onClick.RemoveListener(PressSecond);
        UIFlows.Unregister(this);
    }

    private void PressFirst() => Answer(firstCallback);

    private void PressSecond() => Answer(secondCallback);

    private void Answer(Action? callback)
    {
        Hide();
        callback?.Invoke();
    }
}
