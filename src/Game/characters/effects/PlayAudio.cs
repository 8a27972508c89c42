using Engine.Assets;
using Engine.Audio;
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Characters;

/// <summary>
/// An audio trigger that plays the sound item <see cref="audioID"/> as an effect, music or ambience sound, heard
/// everywhere, following this object or at its position, with a volume, delay and start time; or, started by hand
/// (<see cref="ManualTrigger"/>), fading in. It holds the sound it started last: a manual start while that sound
/// plays does nothing, and disabling the component fades the sound out over <see cref="fadeTime"/> and forgets it.
/// Content type; main thread only.
/// </summary>
[ContentType]
public sealed class PlayAudio : AudioTriggerBase
{
    /// <summary>The kind of sound played.</summary>
    public enum SoundType
    {
        SFX = 0,
        Music = 1,
        AmbienceSound = 2,
    }

    /// <summary>Where the sound is played from.</summary>
    public enum PlayPosition
    {
        Global = 0,
        ChildObject = 1,
        ObjectPosition = 2,
    }

    public string audioID { get; set; } = string.Empty;

    public SoundType soundType { get; set; } = SoundType.SFX;

    public PlayPosition position { get; set; } = PlayPosition.Global;

    public float volume { get; set; } = 1f;

    /// <summary>Seconds before the sound starts.</summary>
    public float delay { get; set; }

    /// <summary>Seconds into the sound where it starts.</summary>
    public float startTime { get; set; }

    /// <summary>Seconds a manual start fades in over; 0 plays at once.</summary>
    public float fadeInTime { get; set; }

    /// <summary>Seconds the sound fades out over when the component is disabled.</summary>
    public float fadeTime { get; set; } = 5f;

    /// <summary>The sound started last, or none.</summary>
    [ContentIgnore]
    public SoundHandle handle { get; private set; }

    /// <summary>
    /// Plays the sound by hand, fading in over <see cref="fadeInTime"/>: nothing while the application quits,
    /// without the sound player, while the component is disabled or while the last sound still plays.
    /// </summary>
    public void ManualTrigger()
    {
        if (Facade.AppQuitting || !SoundItems.ControllerExists || !Enabled || IsDestroyed || handle.Exists)
        {
            return;
        }

        _OnEventTriggered();
        if (fadeInTime > 0f && handle.Exists)
        {
            handle.FadeIn(fadeInTime);
        }
    }

    /// <summary>Fades the sound started last out over <see cref="fadeTime"/> and forgets it.</summary>
    public void FadeOut()
    {
        if (handle.Exists)
        {
            handle.FadeOut(fadeTime);
            handle = SoundHandle.None;
        }
    }

    /// <summary>An interface button's entry: the manual start.</summary>
    public void PlayBtn() => ManualTrigger();

    /// <summary>An interface button's entry: the manual start <paramref name="times"/> times, the first after <paramref name="delaySeconds"/>, one every <paramref name="delaySeconds"/>.</summary>
    public void PlayBtn(int times, float delaySeconds)
    {
        // The timer reads a count of 0 or less as "without end"; a button asking for no plays gets none.
        if (times > 0)
        {
            CallbackTimer.In(delaySeconds, ManualTrigger, times);
        }
    }

    protected override void Awake()
    {
        if (triggerEvent == EventType.Destroy && position == PlayPosition.ChildObject)
        {
            position = PlayPosition.ObjectPosition;
            Log.Warning("OnDestroy event can not be used with ChildObject");
        }

        base.Awake();
    }

    protected override void OnDisable()
    {
        FadeOut();
        base.OnDisable();
    }

    protected override void _OnEventTriggered()
    {
        if (string.IsNullOrEmpty(audioID))
        {
            return;
        }

        SoundCategory category;
        switch (soundType)
        {
            case SoundType.SFX:
                category = SoundCategory.Effect;
                break;
            case SoundType.Music:
                category = SoundCategory.Music;
                break;
            case SoundType.AmbienceSound:
                category = SoundCategory.Ambience;
                break;
            default:
                return;
        }

        switch (position)
        {
            case PlayPosition.Global:
                handle = SoundItems.Play(audioID, volume, delay, startTime, 0, category);
                if (soundType == SoundType.Music && handle.Exists)
                {
                    handle.AttachTo(Transform, keepWorldPosition: true);
                }

                break;
            case PlayPosition.ChildObject:
                handle = SoundItems.PlayAttached(audioID, Transform, volume, delay, startTime, 0, category);
                break;
            case PlayPosition.ObjectPosition:
                handle = SoundItems.PlayAt(audioID, Transform.Position, volume, delay, startTime, 0, category);
                break;
        }
    }
}
