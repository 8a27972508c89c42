using Engine.Assets;
using Engine.Rendering.Overlay;
using Engine.Runtime;

namespace Quillfrost.Gameplay;

/// <summary>
/// A fraction shown as a whole percentage ("42%", truncated) when the scene sets it (<see cref="SetFloat"/>);
/// <see cref="textBox"/> is found on the same object when not authored. Main thread. Content type.
/// </summary>
[ContentType]
public sealed class PercentageToUI : Component
{
    public OverlayText? textBox;
    public float percentage;

    /// <summary>From the scene: shows <paramref name="v"/> (1 is 100%).</summary>
    public void SetFloat(float v)
    {
        percentage = v;
        if (textBox is not null)
        {
            textBox.Text = Text(v);
        }
    }

    /// <summary>"{0}%" with the fraction times 100 truncated; a value that is not a number reads 0%.</summary>
    public static string Text(float v)
    {
        var hundredths = v * 100f;
        return NumberTexts.PercentOf(float.IsFinite(hundredths) ? (int)Math.Clamp(hundredths, int.MinValue / 2f, int.MaxValue / 2f) : 0);
    }

    protected override void Awake() => textBox ??= GetComponent<OverlayText>();
}
