using Engine.Assets;
using Engine.Audio;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.StateMachines;
using Engine.Timing;
using Engine.UI;
using Quillfrost.Characters;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// The ammunition panel of a held weapon: the magazine's count (<see cref="BulletCountUpdated"/>) and, when a reload
/// fails for lack of power (<see cref="NoPowerToReload"/>), a warning: both images flash to
/// <see cref="flashWarningColorGoal"/> for 3 s with the fail sound, then get their colours back and the panel is
/// normal again 3.1 s after the message; a second message during the warning restarts nothing. The carrying
/// player's health component hides it at death and shows it again at resurrection (<see cref="IAmmoDisplay"/>).
/// Texts, slider and the panel's animation are found on the object and its children when not authored. Main
/// thread. Content type.
/// </summary>
[ContentType]
public sealed class UIAmmoDisplay : BaseNetComponent, IAmmoDisplay
{
    /// <summary>The highest count with a cached text; a count outside 0 to this leaves the text as it was.</summary>
    public const int MaxCachedCount = 150;

    /// <summary>How long the images flash after a failed reload, in seconds.</summary>
    public const float FlashTime = 3f;

    /// <summary>How long after the flash stops the colours come back, in seconds.</summary>
    public const float RestoreDelay = 0.1f;

    /// <summary>The decimal texts of 0 to 150, made once (<see cref="Init"/>).</summary>
    public static string[]? staticCacheNumber { get; private set; }

    public OverlayText? bulletCountDisplayText;
    public UISlider? bulletCountSlider;

    /// <summary>The sound played when a reload fails for lack of power; empty plays none.</summary>
    public string UIFailReloadAudioID = string.Empty;

    public OverlayWidget? lowPowerWarningColorChange_1;
    public OverlayWidget? lowPowerWarningColorChange_2;
    public Color flashWarningColorGoal = Color.Red;

    /// <summary>The authored message names (the scene binds them; the panel does not read them).</summary>
    public string ammoEventHandler = string.Empty;
    public string noPowerEvent = string.Empty;

    public UIAnimation? inm;
    public Color originalColor_1;
    public Color originalColor_2;
    public bool isShow { get; private set; } = true;
    public bool wasShow { get; private set; }

    private StateMachine<PowerUIState, PowerUITrigger>? _powerUIstate;
    private UITweenHandle warningColorTween_1;
    private UITweenHandle warningColorTween_2;

    public enum PowerUIState
    {
        Normal = 0,
        LowWarning = 1,
    }

    public enum PowerUITrigger
    {
        LowTrigger = 0,
        BackToNormal = 1,
    }

    /// <summary>The warning state.</summary>
    public PowerUIState State => _powerUIstate?.State ?? PowerUIState.Normal;

    /// <summary>Fills the number cache once; later calls do nothing. Main thread.</summary>
    public static void Init()
    {
        if (staticCacheNumber is not null)
        {
            return;
        }

        var cache = new string[MaxCachedCount + 1];
        for (var i = 0; i <= MaxCachedCount; i++)
        {
            cache[i] = NumberTexts.Of(i);
        }

        staticCacheNumber = cache;
    }

    /// <summary>Shows the panel when hidden; clears the was-shown flag.</summary>
    public void Show()
    {
        if (isShow)
        {
            return;
        }

        isShow = true;
        wasShow = false;
        inm?.QueueAppear();
    }

    /// <summary>Hides the panel when shown, remembering that it was.</summary>
    public void Hide()
    {
        if (!isShow)
        {
            return;
        }

        wasShow = true;
        isShow = false;
        inm?.PlayDisappear();
    }

    /// <summary>The magazine's count changed: its cached text is shown (0 to 150; other counts leave the text).</summary>
    public void BulletCountUpdated(IMagazine? magazine)
    {
        if (bulletCountDisplayText is null || magazine is null)
        {
            return;
        }

        Init();
        var count = magazine.bulletCount;
        if ((uint)count <= MaxCachedCount)
        {
            bulletCountDisplayText.Text = staticCacheNumber![count];
        }
    }

    /// <summary>A reload failed for lack of power: the warning, unless one runs.</summary>
    public void NoPowerToReload()
    {
        if (_powerUIstate is not { State: PowerUIState.Normal } machine)
        {
            return;
        }

        // Without a first image nothing flashes, but the warning still ends: else the panel would stay in it for good.
        if (StartFlash(lowPowerWarningColorChange_1, ref warningColorTween_1) || lowPowerWarningColorChange_1 is null)
        {
            StartFlash(lowPowerWarningColorChange_2, ref warningColorTween_2);
            if (!string.IsNullOrEmpty(UIFailReloadAudioID))
            {
                SoundItems.PlayAt(UIFailReloadAudioID, Transform.Position);
            }

            Routines.CallDelayed(FlashTime, StopFlashing, this);
        }

        machine.Fire(PowerUITrigger.LowTrigger);
    }

    /// <summary>Stops the flashes that still run; the colours come back a moment later.</summary>
    public void StopFlashing()
    {
        if (warningColorTween_1.IsPlaying)
        {
            warningColorTween_1.Kill();
        }

        if (warningColorTween_2.IsPlaying)
        {
            warningColorTween_2.Kill();
        }

        Routines.CallDelayed(RestoreDelay, FinalColorRestore, this);
    }

    /// <summary>Both images get their colours back and the panel is normal again.</summary>
    public void FinalColorRestore()
    {
        if (lowPowerWarningColorChange_1 is not null)
        {
            lowPowerWarningColorChange_1.Color = originalColor_1;
        }

        if (lowPowerWarningColorChange_2 is not null)
        {
            lowPowerWarningColorChange_2.Color = originalColor_2;
        }

        _powerUIstate?.Fire(PowerUITrigger.BackToNormal);
    }

    protected override void Awake()
    {
        Init();
        inm ??= GetComponent<UIAnimation>();
        if (inm is not null)
        {
            isShow = !inm.StartHidden;
        }

        if (bulletCountDisplayText is null && (bulletCountDisplayText = GetComponentInChildren<OverlayText>(true)) is not null)
        {
            bulletCountDisplayText.Text = staticCacheNumber![0];
        }

        if (bulletCountSlider is null && (bulletCountSlider = GetComponentInChildren<UISlider>(true)) is not null)
        {
            bulletCountSlider.SetValueWithoutNotify(0);
        }

        originalColor_1 = lowPowerWarningColorChange_1?.Color ?? Color.White;
        originalColor_2 = lowPowerWarningColorChange_2?.Color ?? Color.White;
        var machine = new StateMachine<PowerUIState, PowerUITrigger>(PowerUIState.Normal, "UIAmmoDisplay");
        machine.Configure(PowerUIState.Normal).Permit(PowerUITrigger.LowTrigger, PowerUIState.LowWarning);
        machine.Configure(PowerUIState.LowWarning).Permit(PowerUITrigger.BackToNormal, PowerUIState.Normal);
        _powerUIstate = machine;
    }

    /// <summary>A flash of the image, unless its last one still plays; answers whether one started.</summary>
    private bool StartFlash(OverlayWidget? image, ref UITweenHandle tween)
    {
        if (image is null || tween.IsPlaying)
        {
            return false;
        }

        tween = UITween.Color(image, flashWarningColorGoal, 0.2f, UIEase.InOutCubic, loops: 10, loopType: UILoopType.Yoyo);
        return true;
    }
}
