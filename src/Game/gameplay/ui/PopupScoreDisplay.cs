using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Messaging;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Timing;

namespace Quillfrost.Gameplay;

/// <summary>
/// The scene's floating score popups: each "PopupScore" (a <see cref="PopupMessage"/>) shows its number as an overlay
/// text drawn with its bottom centre on the screen point of its start position, rising <see cref="riseSpeed"/> world
/// units a second for <see cref="keepTime"/> seconds (real time), in the look of the style its key names (else
/// <see cref="defaultStyle"/>). Hidden while its point is behind the camera; nothing shows without a main camera.
/// The texts are pooled children and the number is written without making a string, so a popup allocates nothing
/// once the pool has grown to the most shown at once. Listens while enabled; main thread.
/// </summary>
[ContentType]
public sealed class PopupScoreDisplay : Component
{
    /// <summary>Drawn above the scene's panels.</summary>
    public const int SortOrder = 200;

    /// <summary>World units a second a popup rises.</summary>
    public float riseSpeed = 0.6f;

    /// <summary>Seconds a popup shows.</summary>
    public float keepTime = 2f;

    /// <summary>The looks by style key.</summary>
    public List<PopupStyle> styles = [];

    /// <summary>The look of a popup whose key names no style.</summary>
    public PopupStyle defaultStyle = new();

    private readonly List<Popup> popups = [];
    private MessageHandler? handler;

    /// <summary>Popups showing now.</summary>
    public int ShownCount
    {
        get
        {
            var count = 0;
            foreach (var popup in popups)
            {
                count += popup.Active ? 1 : 0;
            }

            return count;
        }
    }

    /// <summary>Shows a popup as a "PopupScore" with these values does.</summary>
    public void Show(Vector3 worldPosition, string? styleKey, int number)
    {
        var popup = Take();
        var style = Style(styleKey);
        Span<char> digits = stackalloc char[12];
        number.TryFormat(digits, out var length, default, CultureInfo.InvariantCulture);
        popup.Text.SetText(digits[..length]);
        popup.Text.Color = style.color;
        popup.Text.FontSize = style.fontSize;
        popup.Start = worldPosition;
        popup.ShownAt = Time.UnscaledTime;
        popup.Active = true;
        Place(popup, Camera.Main);
    }

    protected override void OnEnable()
    {
        handler ??= OnPopup;
        MessageBus.Subscribe(PopupMessage.PopupScore, handler);
    }

    protected override void OnDisable()
    {
        if (handler is not null)
        {
            MessageBus.Unsubscribe(PopupMessage.PopupScore, handler);
        }

        foreach (var popup in popups)
        {
            Hide(popup);
        }
    }

    protected override void LateUpdate()
    {
        var camera = Camera.Main;
        var now = Time.UnscaledTime;
        foreach (var popup in popups)
        {
            if (!popup.Active)
            {
                continue;
            }

            if (now - popup.ShownAt >= keepTime)
            {
                Hide(popup);
                continue;
            }

            Place(popup, camera);
        }
    }

    private void OnPopup(Message message)
    {
        if (message is PopupMessage popup)
        {
            Show(popup.startPosition, popup.styleKey, popup.number);
        }
    }

    private void Place(Popup popup, Camera? camera)
    {
        var rise = riseSpeed * (Time.UnscaledTime - popup.ShownAt);
        var screen = camera?.WorldToScreenPoint(popup.Start + new Vector3(0f, rise, 0f)) ?? new Vector3(float.NaN, float.NaN, 0f);
        if (!(screen.Z > 0f) || !float.IsFinite(screen.X) || !float.IsFinite(screen.Y))
        {
            popup.Text.Enabled = false;
            return;
        }

        // Anchored at the screen's bottom centre, the text's bottom centre lands on the point.
        popup.Text.Position = new Vector2(screen.X - (Screen.Width * 0.5f), screen.Y - Screen.Height);
        popup.Text.Enabled = true;
    }

    private PopupStyle Style(string? key)
    {
        if (!string.IsNullOrEmpty(key))
        {
            foreach (var style in styles)
            {
                if (style is not null && string.Equals(style.key, key, StringComparison.Ordinal))
                {
                    return style;
                }
            }
        }

        return defaultStyle;
    }

    private Popup Take()
    {
        foreach (var popup in popups)
        {
            if (!popup.Active)
            {
                return popup;
            }
        }

        var holder = new SceneObject("Popup " + popups.Count, SceneObject.Scene);
        holder.Transform.SetParent(Transform, false);
        var text = holder.AddComponent<OverlayText>();
        text.Anchor = OverlayAnchor.Bottom;
        text.SortOrder = SortOrder;
        text.Enabled = false;
        var made = new Popup(text);
        popups.Add(made);
        return made;
    }

    private static void Hide(Popup popup)
    {
        popup.Active = false;
        popup.Text.Enabled = false;
    }

    private sealed class Popup(OverlayText text)
    {
        public OverlayText Text { get; } = text;

        public Vector3 Start { get; set; }

        public float ShownAt { get; set; }

        public bool Active { get; set; }
    }
}
