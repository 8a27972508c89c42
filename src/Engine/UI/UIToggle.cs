using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// An on/off switch: the <see cref="OverlayPanel"/> on its object is the box a click flips, and a check mark
/// inside it shows while it is on (a child widget named "Checkmark" when the object has one, else a panel made
/// inset in the box, in <see cref="CheckColor"/>). Setting <see cref="isOn"/> raises <see cref="onValueChanged"/>
/// when the state changes, as a click does; <see cref="SetIsOnWithoutNotify"/> does not. Main thread.
/// </summary>
[ContentType]
[RequireComponent(typeof(OverlayPanel))]
public sealed class UIToggle : UISelectable
{
    /// <summary>The name of the child that holds an authored check mark.</summary>
    public const string CheckmarkName = "Checkmark";

    private OverlayPanel? panel;
    private OverlayWidget? checkmark;
    private OverlayPanel? madeCheckmark;
    private Color checkColor = new(0.35f, 0.8f, 0.45f, 1f);
    private bool on;

    /// <summary>Whether the switch is on; setting a new state raises <see cref="onValueChanged"/>.</summary>
    public bool isOn
    {
        get => on;
        set => Set(value, notify: true);
    }

    /// <summary>The colour of the check mark made when none is authored (setting it recolours that mark).</summary>
    public Color CheckColor
    {
        get => checkColor;
        set
        {
            checkColor = value;
            if (madeCheckmark is not null)
            {
                madeCheckmark.Color = value;
            }
        }
    }

    /// <summary>Raised with the new state when it changes by a click or through <see cref="isOn"/>.</summary>
    [ContentIgnore]
    public UIEvent<bool> onValueChanged { get; } = new();

    /// <summary>The calls the scene authors for a change, each given the new state (after the listeners).</summary>
    public SceneEvent onValueChangedCalls { get; set; } = new();

    /// <summary>The switch's box and pressable area.</summary>
    public OverlayPanel Panel => panel ??= SceneObject.GetComponent<OverlayPanel>() ?? SceneObject.AddComponent<OverlayPanel>();

    /// <summary>The check mark, shown while the switch is on; none before the switch is created.</summary>
    public OverlayWidget? Checkmark => checkmark;

    public override OverlayWidget Face => Panel;

    /// <summary>Sets the state without raising <see cref="onValueChanged"/> (restoring a stored option).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>Flips the switch as a click does, when it can be pressed; answers whether it was.</summary>
    public bool Press()
    {
        if (!CanPress)
        {
            return false;
        }

        isOn = !on;
        return true;
    }

    protected override void Awake()
    {
        checkmark = FindCheckmark() ?? (madeCheckmark = MakeCheckmark());
        ShowCheckmark();
    }

    private protected override void OnPointerDown(Vector2 point) => Press();

    private void Set(bool value, bool notify)
    {
        if (value == on)
        {
            return;
        }

        on = value;
        ShowCheckmark();
        if (notify)
        {
            onValueChanged.Invoke(value);
            if (onValueChangedCalls.Calls.Count > 0)
            {
                onValueChangedCalls.Invoke(value);
            }
        }
    }

    private void ShowCheckmark()
    {
        if (checkmark is not null)
        {
            checkmark.Enabled = on;
        }
    }

    private OverlayWidget? FindCheckmark()
    {
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (child.Name == CheckmarkName && child.GetComponent<OverlayWidget>() is { } widget)
            {
                return widget;
            }
        }

        return null;
    }

    private OverlayPanel MakeCheckmark()
    {
        var holder = new SceneObject(CheckmarkName, SceneObject.Scene);
        holder.Transform.SetParent(Transform, false);
        var mark = holder.AddComponent<OverlayPanel>();
        var box = Panel.Size;
        var inset = MathF.Max(3f, MathF.Min(box.X, box.Y) * 0.2f);
        mark.InParent = true;
        mark.Anchor = OverlayAnchor.Center;
        mark.Size = new Vector2(MathF.Max(1f, box.X - (2f * inset)), MathF.Max(1f, box.Y - (2f * inset)));
        mark.Color = checkColor;
        mark.SortOrder = Panel.SortOrder + 1;
        return mark;
    }
}
