using Engine.Assets;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Gameplay;

/// <summary>
/// The mission countdown on a 3-D text: each frame the seconds till the game's end, less
/// <see cref="endGameTimeOffset"/> while more than that is left, as two-digit minutes and seconds ("04:05"; the
/// authored format's width of 22 is read as two digits, never as padding). The text changes only when the shown
/// second does, and each text is made once. <see cref="textMesh"/> is found on the same object when not authored. Main thread. Content type.
/// </summary>
[ContentType]
public sealed class DigitalClock : Component
{
    public TextLabel? textMesh;
    public float endGameTimeOffset = 5f;

    // "mm:ss" of 0 to 99:59, each made the first time it is shown: a countdown makes no string after its first run.
    private static readonly string?[] Texts = new string?[100 * 60];

    private int shownSeconds = -1;

    /// <summary>Shows the time for <paramref name="secondsLeft"/> seconds till the game's end.</summary>
    public void Show(double secondsLeft)
    {
        if (textMesh is null || !double.IsFinite(secondsLeft))
        {
            return;
        }

        var shown = endGameTimeOffset < secondsLeft ? secondsLeft - endGameTimeOffset : secondsLeft;
        var whole = (int)Math.Clamp(Math.Floor(shown), 0, 5_999_999);
        if (whole == shownSeconds)
        {
            return;
        }

        shownSeconds = whole;
        textMesh.Text = whole < Texts.Length
            ? Texts[whole] ??= Text(whole)
            : Text(whole);
    }

    private static string Text(int seconds) =>
        string.Concat(NumberTexts.TwoDigitsOf(seconds / 60), ":", NumberTexts.TwoDigitsOf(seconds % 60));

    protected override void Awake() => textMesh ??= GetComponent<TextLabel>();

    protected override void Update()
    {
        if (GameRunTime.Instance is { } runTime)
        {
            Show(runTime.GetSecondsTillGameEnd());
        }
    }
}
