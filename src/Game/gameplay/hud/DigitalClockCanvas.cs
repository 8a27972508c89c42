using Engine.Assets;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.UI;
using Quillfrost.Core;

namespace Quillfrost.Gameplay;

/// <summary>
/// The mission countdown on two interface texts: each frame the minutes (1 to 59, else "00") and the seconds ("00"
/// below one) till the game's end, from the 60 two-digit texts made at creation. <see cref="DisableClock"/> (from the
/// scene) stops it. Main thread. Content type.
/// </summary>
[ContentType]
public sealed class DigitalClockCanvas : Component
{
    public OverlayText? TimeFieldMin;
    public OverlayText? TimeFieldSecond;

    /// <summary>The two-digit texts of 0 to 59.</summary>
    public readonly string[] timenumbers = new string[60];

    /// <summary>Shows the time for <paramref name="secondsLeft"/> seconds till the game's end.</summary>
    public void Show(double secondsLeft)
    {
        if (!double.IsFinite(secondsLeft))
        {
            secondsLeft = 0;
        }

        var minutes = Math.Floor(secondsLeft / 60);
        if (TimeFieldMin is not null)
        {
            TimeFieldMin.Text = minutes is >= 1 and <= 59 ? timenumbers[(int)minutes] : timenumbers[0];
        }

        if (TimeFieldSecond is not null)
        {
            TimeFieldSecond.Text = secondsLeft >= 1 ? timenumbers[(int)(Math.Floor(secondsLeft) % 60)] : timenumbers[0];
        }
    }

    /// <summary>From the scene: the clock stops, and its interface element with it.</summary>
    public void DisableClock()
    {
        if (GetComponent<UIAnimation>() is { } element)
        {
            element.Disabled = true;
        }

        Enabled = false;
    }

    protected override void Awake()
    {
        for (var i = 0; i < timenumbers.Length; i++)
        {
            timenumbers[i] = NumberTexts.TwoDigitsOf(i);
        }
    }

    protected override void Update()
    {
        if (GameRunTime.Instance is { } runTime)
        {
            Show(runTime.GetSecondsTillGameEnd());
        }
    }
}
