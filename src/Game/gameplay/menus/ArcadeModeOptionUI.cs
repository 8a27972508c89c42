using Engine.Assets;
using Engine.Runtime;
using Engine.Storage;
using Engine.UI;
using Quillfrost.Core;

namespace Quillfrost.Gameplay;

/// <summary>
/// The operator's options panel: switches for the interface groups other menus hide (extra interface, match type,
/// room sync, in-game voice chat), the default local match and room-sync centre, the reset of every local
/// leaderboard, and the option password that locks part of the panel. Each switch is stored at once and saved
/// (<see cref="GameManager.SaveConfig"/> mirrors it into the configuration file in arcade modes). The password is
/// kept only in its salted-hash form and checked through <see cref="OptionPasswords"/>; its text is never stored
/// or logged. The component binds its own switches and the unlock field (its end of edit checks the password); the
/// scene binds the other handlers. In the home version the password and the protected objects are hidden and the
/// home-version objects shown. Main thread.
/// </summary>
[ContentType]
public sealed class ArcadeModeOptionUI : Component
{
    private bool bound;

    public UIToggle? hideExtraUI;
    public UIToggle? hideMatchType;
    public UIToggle? defaultLocalMatch;
    public UIToggle? hideRoomSync;
    public UIToggle? defaultRoomSyncCenter;
    public UIToggle? hideVoiceChatInGameOption;

    /// <summary>Hidden while "OPTION_HIDE_EXTRA_UI" is 1.</summary>
    public List<SceneObject> listUIToHide = [];

    /// <summary>Shown only once the password is accepted.</summary>
    public List<SceneObject> passwordProtected = [];

    /// <summary>Hidden once the password is accepted (the password prompt).</summary>
    public List<SceneObject> hideAfterPassword = [];

    /// <summary>Shown only in the home version.</summary>
    public List<SceneObject> HomeVersionOptions = [];

    /// <summary>Where the operator types the password to unlock the protected objects.</summary>
    public UIInputField? unlockPassword;

    public void HandleHideExtraUI(bool on) => Store(GameManager.k_HideExtraUI_Option, on);

    public void HandleHideMatchType(bool on) => Store(GameManager.k_HideMatchType_Option, on);

    public void HandleDefaultLocalMatch(bool on) => Store(GameManager.k_DefaultLocalMatch_Option, on);

    public void HandleRoomSyncToggle(bool on) => Store(GameManager.k_HideRoomSync_Option, on);

    public void HandleDefaultRoomSyncToggle(bool on) => Store(GameManager.k_DefaultRoomSyncCenter_Option, on);

    public void HandleHideVoiceChatOptionToggle(bool on) => Store(GameManager.k_HideVoiceChatInGameOption, on);

    /// <summary>Resets every local leaderboard.</summary>
    public void ResetLeaderBoard()
    {
        ScoreUtls.ResetAllLeaderBoard();
        Engine.Logging.Log.Info("Options: every local leaderboard was reset.");
    }

    /// <summary>Stores the hashed form of a new option password and saves.</summary>
    public void SetOptionPassword(string pass)
    {
        OptionPasswords.SetOptionPassword(pass ?? string.Empty);
        OptionsUI.SaveConfig();
        Engine.Logging.Log.Info("Options: a new option password is set.");
    }

    /// <summary>Shows the protected objects when the password opens them, hides them otherwise.</summary>
    public void CheckOptionPasswordCorrect(string pass)
    {
        if (PasswordCorrect(pass))
        {
            ShowPasswordProtected();
        }
        else
        {
            HidePasswordProtected();
        }
    }

    /// <summary>True while no password is stored; otherwise whether the text matches it (case-sensitive).</summary>
    public static bool PasswordCorrect(string pass) => OptionPasswords.CheckOptionPassword(pass ?? string.Empty);

    /// <summary>Shows the protected objects, then hides the password prompt; nothing without a protected list.</summary>
    public void ShowPasswordProtected()
    {
        if (passwordProtected is null)
        {
            return;
        }

        OptionsUI.ToggleAll(passwordProtected, hide: false);
        OptionsUI.ToggleAll(hideAfterPassword, hide: true);
    }

    /// <summary>Hides the protected objects, then shows the password prompt; nothing without a protected list.</summary>
    public void HidePasswordProtected()
    {
        if (passwordProtected is null)
        {
            return;
        }

        OptionsUI.ToggleAll(passwordProtected, hide: true);
        OptionsUI.ToggleAll(hideAfterPassword, hide: false);
    }

    /// <summary>With arcade options: the extra interface is hidden while "OPTION_HIDE_EXTRA_UI" is 1, shown otherwise.</summary>
    public void RefreshSetting()
    {
        if (!OptionsUI.HasArcadeOption() || listUIToHide is null)
        {
            return;
        }

        OptionsUI.ToggleAll(listUIToHide, Preferences.GetInt(GameManager.k_HideExtraUI_Option, 0) == 1);
    }

    protected override void OnEnable()
    {
        Bind();
        if (OptionsUI.HasArcadeOption())
        {
            Restore(hideExtraUI, GameManager.k_HideExtraUI_Option, 0);
            Restore(hideMatchType, GameManager.k_HideMatchType_Option, 0);
            Restore(defaultLocalMatch, GameManager.k_DefaultLocalMatch_Option, 0);
            Restore(hideRoomSync, GameManager.k_HideRoomSync_Option, 0);
            Restore(defaultRoomSyncCenter, GameManager.k_DefaultRoomSyncCenter_Option, 0);
            Restore(hideVoiceChatInGameOption, GameManager.k_HideVoiceChatInGameOption, 1);
            if (unlockPassword is not null)
            {
                CheckOptionPasswordCorrect(unlockPassword.Text);
            }
        }
        else
        {
            OptionsUI.ToggleAll(hideAfterPassword, hide: true);
            OptionsUI.ToggleAll(passwordProtected, hide: true);
            OptionsUI.ToggleAll(HomeVersionOptions, hide: false);
        }

        RefreshSetting();
    }

    // A toggle set from its key tells its listeners, as a change by the operator would.
    private static void Restore(UIToggle? toggle, string key, int fallback)
    {
        if (toggle is not null)
        {
            toggle.isOn = Preferences.GetInt(key, fallback) == 1;
        }
    }

    private void Store(string key, bool on)
    {
        OptionsUI.SetSwitch(key, on);
        OptionsUI.SaveConfig();
        RefreshSetting();
    }

    /// <summary>Binds the switches and the unlock field once, for the component's life.</summary>
    private void Bind()
    {
        if (bound)
        {
            return;
        }

        bound = true;
        hideExtraUI?.onValueChanged.AddListener(HandleHideExtraUI);
        hideMatchType?.onValueChanged.AddListener(HandleHideMatchType);
        defaultLocalMatch?.onValueChanged.AddListener(HandleDefaultLocalMatch);
        hideRoomSync?.onValueChanged.AddListener(HandleRoomSyncToggle);
        defaultRoomSyncCenter?.onValueChanged.AddListener(HandleDefaultRoomSyncToggle);
        hideVoiceChatInGameOption?.onValueChanged.AddListener(HandleHideVoiceChatOptionToggle);
        if (unlockPassword is not null)
        {
            unlockPassword.Masked = true;
            unlockPassword.onEndEdit.AddListener(CheckOptionPasswordCorrect);
        }
    }
}
