using System.Numerics;
using Engine.Assets;
using Engine.Input;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Timing;

namespace Engine.UI;

/// <summary>
/// A one-line text field: the <see cref="OverlayPanel"/> on its object is the box, with its text on a child made
/// at creation (<see cref="TextComponent"/>). A click on the box gives it the keyboard (a click anywhere else takes
/// it away); while it has it, typed characters are added at the end, Backspace removes the last one (repeating
/// while held), Enter ends the edit, and the named actions do not see the keys (typing does not move a hand). A
/// caret ("_") follows the text while it has the keyboard. <see cref="onValueChanged"/> is raised with the text at
/// each change, <see cref="onEndEdit"/> when the edit ends. Main thread.
/// </summary>
[ContentType]
[RequireComponent(typeof(OverlayPanel))]
public sealed class UIInputField : UISelectable
{
    /// <summary>Seconds Backspace is held before it repeats, and between repeats.</summary>
    public const float RepeatDelay = 0.5f;

    public const float RepeatInterval = 0.05f;

    private OverlayPanel? panel;
    private OverlayText? textComponent;
    private string text = string.Empty;
    private int characterLimit;
    private double nextRepeat;

    /// <summary>The text; setting a new one raises <see cref="onValueChanged"/> (cut to <see cref="CharacterLimit"/>).</summary>
    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    /// <summary>The most characters the text holds; 0 (the default) for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set => characterLimit = Math.Max(0, value);
    }

    /// <summary>Whether the text is shown as stars (a password, a match code).</summary>
    public bool Masked { get; set; }

    /// <summary>The text's height.</summary>
    public int FontSize { get; set; } = 18;

    public Color TextColor { get; set; } = Color.White;

    /// <summary>Raised with the text after each change, typed or set.</summary>
    [ContentIgnore]
    public UIEvent<string> onValueChanged { get; } = new();

    /// <summary>Raised with the text when the field loses the keyboard: Enter, a click elsewhere, or from code.</summary>
    [ContentIgnore]
    public UIEvent<string> onEndEdit { get; } = new();

    /// <summary>The calls the scene authors for the end of an edit, each given the text (after the listeners).</summary>
    public SceneEvent onEndEditCalls { get; set; } = new();

    /// <summary>Whether the field has the keyboard.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>The box drawn and pressed.</summary>
    public OverlayPanel Panel => panel ??= SceneObject.GetComponent<OverlayPanel>() ?? SceneObject.AddComponent<OverlayPanel>();

    /// <summary>The widget that shows the text; none before the field is created.</summary>
    public OverlayText? TextComponent => textComponent;

    public override OverlayWidget Face => Panel;

    /// <summary>Sets the text without raising <see cref="onValueChanged"/> (restoring a stored name).</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Gives the field the keyboard, as a click on it does (when it can be pressed).</summary>
    public void ActivateInputField()
    {
        if (CanPress)
        {
            Loop.UIPointer.Focus(this);
        }
    }

    /// <summary>Takes the keyboard away, ending the edit (<see cref="onEndEdit"/>); nothing when it does not have it.</summary>
    public void DeactivateInputField()
    {
        if (IsFocused)
        {
            Loop.UIPointer.Focus(null);
        }
    }

    internal void FocusChanged(bool focused)
    {
        IsFocused = focused;
        nextRepeat = double.MaxValue;
        ShowText();
        if (!focused)
        {
            onEndEdit.Invoke(text);
            if (onEndEditCalls.Calls.Count > 0)
            {
                onEndEditCalls.Invoke(text);
            }
        }
    }

    protected override void Awake()
    {
        var holder = new SceneObject("Text", SceneObject.Scene);
        holder.Transform.SetParent(Transform, false);
        textComponent = holder.AddComponent<OverlayText>();
        textComponent.InParent = true;
        textComponent.Anchor = OverlayAnchor.Left;
        textComponent.Position = new Vector2(8f, 0f);
        textComponent.FontSize = FontSize;
        textComponent.Color = TextColor;
        textComponent.SortOrder = Panel.SortOrder + 1;
        ShowText();
    }

    protected override void Update()
    {
        if (!IsFocused)
        {
            return;
        }

        var typed = Input.Input.TypedText;
        if (!typed.IsEmpty)
        {
            var room = characterLimit > 0 ? Math.Max(0, characterLimit - text.Length) : typed.Length;
            if (room > 0)
            {
                SetText(string.Concat(text.AsSpan(), typed[..Math.Min(room, typed.Length)]), notify: true);
            }
        }

        ReadBackspace();
        if (Input.Input.GetKeyDown(Key.Enter) || Input.Input.GetKeyDown(Key.KeypadEnter))
        {
            DeactivateInputField();
        }
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    private protected override void OnPointerDown(Vector2 point) => Loop.UIPointer.Focus(this);

    private void ReadBackspace()
    {
        var now = Time.UnscaledTime;
        if (Input.Input.GetKeyDown(Key.Backspace))
        {
            nextRepeat = now + RepeatDelay;
        }
        else if (!Input.Input.GetKey(Key.Backspace) || now < nextRepeat)
        {
            return;
        }
        else
        {
            nextRepeat = now + RepeatInterval;
        }

        if (text.Length > 0)
        {
            // A character outside the first 64 K is two UTF-16 units; both go.
            var cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
            SetText(text[..^cut], notify: true);
        }
    }

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (characterLimit > 0 && value.Length > characterLimit)
        {
            value = value[..characterLimit];
        }

        if (value == text)
        {
            return;
        }

        text = value;
        ShowText();
        if (notify)
        {
            onValueChanged.Invoke(text);
        }
    }

    private void ShowText()
    {
        if (textComponent is null)
        {
            return;
        }

        var shown = Masked ? new string('*', text.Length) : text;
        textComponent.Text = IsFocused ? shown + "_" : shown;
    }
}
