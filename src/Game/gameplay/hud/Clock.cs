using System.Numerics;
using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Gameplay;

/// <summary>
/// A wall clock: each frame its hands turn about their z axis to the local time of day, smoothly when
/// <see cref="analog"/>, else in whole hours, minutes and seconds. Main thread. Content type.
/// </summary>
[ContentType]
public sealed class Clock : Component
{
    public Transform? hours;
    public Transform? minutes;
    public Transform? seconds;
    public bool analog = true;

    /// <summary>Where the time of day comes from (the machine's clock; a test gives its own).</summary>
    [ContentIgnore]
    public TimeProvider timeSource { get; set; } = TimeProvider.System;

    /// <summary>Turns the hands to the time of day.</summary>
    public void Show(TimeSpan timeOfDay)
    {
        float h, m, s;
        if (analog)
        {
            h = (float)timeOfDay.TotalHours;
            m = (float)timeOfDay.TotalMinutes;
            s = (float)timeOfDay.TotalSeconds;
        }
        else
        {
            h = timeOfDay.Hours;
            m = timeOfDay.Minutes;
            s = timeOfDay.Seconds;
        }

        Turn(hours, h * 30f);
        Turn(minutes, m * 6f);
        Turn(seconds, s * 6f);
    }

    protected override void Update() => Show(timeSource.GetLocalNow().TimeOfDay);

    private static void Turn(Transform? hand, float degrees)
    {
        if (hand is not null)
        {
            hand.LocalEulerAngles = new Vector3(0, 0, degrees % 360f);
        }
    }
}
