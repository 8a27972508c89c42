using Engine.Assets;
using Engine.Messaging;
using Engine.Runtime;
using Engine.Storage;
using Engine.UI;
using Quillfrost.Core;

namespace Quillfrost.Gameplay;

/// <summary>
/// The graphics and voice-chat switches of the options: post-processing and anti-aliasing (each switches its
/// component), and the voice chat's default mute and deafen. Deafening also mutes and unmuting also undeafens, each
/// announced to the voice chat ("ToggleVCDeafen", "ToggleVCMute" with 1 or 0) in that order. Every change is stored,
/// saved, and shown again on the switches without telling them. The component binds its own switches. Main thread.
/// </summary>
[ContentType]
public sealed class GraphicOptions : Component
{
    public const string ToggleVCMuteMessage = "ToggleVCMute";

    public const string ToggleVCDeafenMessage = "ToggleVCDeafen";

    // The two values the messages carry, boxed once.
    private static readonly object BoxedOn = 1;
    private static readonly object BoxedOff = 0;

    private bool bound;

    /// <summary>The post-processing the switch turns on and off.</summary>
    public Component? postProcessing;

    /// <summary>The anti-aliasing the switch turns on and off.</summary>
    public Component? antiAA;

    public UIToggle? postProcessingToggle;
    public UIToggle? antiAAToggle;
    public UIToggle? voiceChatMuteToggle;
    public UIToggle? voiceChatDeafenToggle;

    public void TogglePP(bool on) => Change(GameManager.k_PostProcessing_Option, on);

    public void ToggleAA(bool on) => Change(GameManager.k_AA_Option, on);

    /// <summary>Deafen: stored and announced; deafening also mutes (stored and announced after).</summary>
    public void ToggleVoiceChatDeafen(bool on)
    {
        OptionsUI.SetSwitch(GameManager.k_VoiceChatDefaultDeafen_Option, on);
        Announce(ToggleVCDeafenMessage, on);
        if (on)
        {
            OptionsUI.SetSwitch(GameManager.k_VoiceChatDefaultMute_Option, true);
            Announce(ToggleVCMuteMessage, true);
        }

        OptionsUI.SaveConfig();
        Refresh();
    }

    /// <summary>Mute: unmuting first undeafens (stored and announced); then the mute is stored and announced.</summary>
    public void ToggleVoiceChatMute(bool on)
    {
        if (!on)
        {
            OptionsUI.SetSwitch(GameManager.k_VoiceChatDefaultDeafen_Option, false);
            Announce(ToggleVCDeafenMessage, false);
        }

        OptionsUI.SetSwitch(GameManager.k_VoiceChatDefaultMute_Option, on);
        Announce(ToggleVCMuteMessage, on);
        OptionsUI.SaveConfig();
        Refresh();
    }

    /// <summary>Shows the stored switches without telling them and turns the two components on or off.</summary>
    public void Refresh()
    {
        Apply(GameManager.k_PostProcessing_Option, postProcessingToggle, postProcessing);
        Apply(GameManager.k_AA_Option, antiAAToggle, antiAA);
        voiceChatMuteToggle?.SetIsOnWithoutNotify(Preferences.GetInt(GameManager.k_VoiceChatDefaultMute_Option, 0) == 1);
        voiceChatDeafenToggle?.SetIsOnWithoutNotify(Preferences.GetInt(GameManager.k_VoiceChatDefaultDeafen_Option, 0) == 1);
    }

    protected override void OnEnable()
    {
        if (!bound)
        {
            bound = true;
            postProcessingToggle?.onValueChanged.AddListener(TogglePP);
            antiAAToggle?.onValueChanged.AddListener(ToggleAA);
            voiceChatMuteToggle?.onValueChanged.AddListener(ToggleVoiceChatMute);
            voiceChatDeafenToggle?.onValueChanged.AddListener(ToggleVoiceChatDeafen);
        }

        Refresh();
    }

    private static void Apply(string key, UIToggle? toggle, Component? target)
    {
        if (!Preferences.HasKey(key))
        {
            return;
        }

        var on = Preferences.GetInt(key, 0) == 1;
        toggle?.SetIsOnWithoutNotify(on);
        if (target is not null)
        {
            target.Enabled = on;
        }
    }

    private void Announce(string type, bool on) => MessageBus.Send(type, on ? BoxedOn : BoxedOff, this);

    private void Change(string key, bool on)
    {
        OptionsUI.SetSwitch(key, on);
        OptionsUI.SaveConfig();
        Refresh();
    }
}
