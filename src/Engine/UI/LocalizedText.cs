using Engine.Assets;
using Engine.Rendering.Overlay;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// Shows a localization term in the current language on the <see cref="OverlayText"/> of its object; without a term
/// the text stays as it is. The text is set when the component is enabled and whenever the term changes. Main thread.
/// </summary>
[ContentType]
[RequireComponent(typeof(OverlayText))]
public sealed class LocalizedText : Component
{
    private string term = string.Empty;

    /// <summary>The term shown; setting it shows its translation at once.</summary>
    public string Term
    {
        get => term;
        set
        {
            term = value ?? string.Empty;
            Apply();
        }
    }

    /// <summary>Shows the term again, in the current language.</summary>
    public void Apply()
    {
        if (term.Length > 0 && SceneObject.GetComponent<OverlayText>() is { } text)
        {
            text.Text = Localization.Localization.GetTranslation(term);
        }
    }

    protected override void OnEnable() => Apply();
}
