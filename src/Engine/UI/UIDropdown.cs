using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// A drop-down: its face (the <see cref="OverlayPanel"/> and <see cref="UIButton"/> on its object, with a caption
/// made as a child) shows the chosen option; a press opens the list of options below it, a press on an option
/// chooses it, raises <see cref="onValueChanged"/> and closes the list. Options are texts, set from code. Main
/// thread.
/// </summary>
[ContentType]
[RequireComponent(typeof(OverlayPanel), typeof(UIButton))]
public sealed class UIDropdown : Component
{
    private readonly List<string> options = [];
    private readonly List<SceneObject> optionObjects = [];
    private OverlayText? caption;
    private int value;

    /// <summary>The caption's and the options' text height.</summary>
    public int FontSize { get; set; } = 18;

    public Color TextColor { get; set; } = Color.White;

    /// <summary>The options' fill colour.</summary>
    public Color OptionColor { get; set; } = new(0.12f, 0.14f, 0.2f, 1f);

    /// <summary>The option texts, in order.</summary>
    public IReadOnlyList<string> Options => options;

    /// <summary>
    /// The chosen option's position; kept within the options (0 without any). Setting it shows the option on the
    /// face and raises nothing (as <see cref="SetValueWithoutNotify"/>); <see cref="Select"/> chooses as a click does.
    /// </summary>
    public int Value
    {
        get => value;
        set
        {
            this.value = options.Count == 0 ? 0 : Math.Clamp(value, 0, options.Count - 1);
            RefreshShownValue();
        }
    }

    /// <summary>The face's caption, which shows the chosen option; none before the drop-down is created.</summary>
    public OverlayText? CaptionText => caption;

    /// <summary>Whether the list of options is open.</summary>
    public bool IsExpanded => optionObjects.Count > 0;

    /// <summary>Raised with the new position when an option is chosen from the list.</summary>
    [ContentIgnore]
    public UIEvent<int> onValueChanged { get; } = new();

    /// <summary>The calls the scene authors for a choice, each given the chosen position (after the listeners).</summary>
    public SceneEvent onValueChangedCalls { get; set; } = new();

    /// <summary>Chooses the option shown without raising <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(int index) => Value = index;

    /// <summary>Removes every option (closing the list).</summary>
    public void ClearOptions()
    {
        Collapse();
        options.Clear();
        Value = 0;
    }

    /// <summary>Adds options at the end, in order.</summary>
    public void AddOptions(IEnumerable<string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        foreach (var text in texts)
        {
            options.Add(text ?? string.Empty);
        }

        Value = value;
    }

    /// <summary>Chooses an option as a press on it does: the value changes, the event is raised, the list closes.</summary>
    public void Select(int index)
    {
        if (index < 0 || index >= options.Count)
        {
            return;
        }

        Value = index;
        Collapse();
        onValueChanged.Invoke(index);
        if (onValueChangedCalls.Calls.Count > 0)
        {
            onValueChangedCalls.Invoke(index);
        }
    }

    /// <summary>Opens the list of options below the face, or closes it.</summary>
    public void Toggle()
    {
        if (IsExpanded)
        {
            Collapse();
        }
        else
        {
            Expand();
        }
    }

    /// <summary>Shows the chosen option's text on the face.</summary>
    public void RefreshShownValue()
    {
        if (caption is not null)
        {
            caption.Text = options.Count > 0 ? options[value] : string.Empty;
        }
    }

    protected override void Awake()
    {
        caption = MakeText(SceneObject, "Caption");
        SceneObject.GetComponent<UIButton>()!.onClick.AddListener(Toggle);
        RefreshShownValue();
    }

    protected override void OnDisable() => Collapse();

    private void Expand()
    {
        var face = SceneObject.GetComponent<OverlayPanel>()!;
        for (var i = 0; i < options.Count; i++)
        {
            var item = new SceneObject("Option " + i, SceneObject.Scene);
            item.Transform.SetParent(Transform, false);
            var panel = item.AddComponent<OverlayPanel>();
            panel.InParent = true;
            panel.Position = new Vector2(0f, face.Size.Y * (i + 1));
            panel.Size = face.Size;
            panel.Color = OptionColor;
            panel.BorderColor = face.BorderColor;
            panel.BorderWidth = 1f;
            panel.SortOrder = face.SortOrder + 10;
            MakeText(item, "Text").Text = options[i];
            var index = i;
            item.AddComponent<UIButton>().onClick.AddListener(() => Select(index));
            optionObjects.Add(item);
        }
    }

    private void Collapse()
    {
        foreach (var item in optionObjects)
        {
            Destroy(item);
        }

        optionObjects.Clear();
    }

    private OverlayText MakeText(SceneObject parent, string name)
    {
        var holder = new SceneObject(name, parent.Scene);
        holder.Transform.SetParent(parent.Transform, false);
        var text = holder.AddComponent<OverlayText>();
        text.InParent = true;
        text.Anchor = OverlayAnchor.Left;
        text.Position = new Vector2(8f, 0f);
        text.FontSize = FontSize;
        text.Color = TextColor;
        text.SortOrder = (parent.GetComponent<OverlayPanel>()?.SortOrder ?? 0) + 1;
        return text;
    }
}
