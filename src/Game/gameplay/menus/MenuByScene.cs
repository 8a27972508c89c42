namespace Quillfrost.Gameplay;

/// <summary>
/// One mission's entry of the operator menu (authored per mission on <see cref="AdminContolledMenuState"/>): the
/// mission scenes it serves, the menu scene loaded beside the current one when one of them is started (none when
/// empty), and the sound ids of the spoken countdown cues (each played with the language's suffix). Read-only
/// once authored; main thread.
/// </summary>
public sealed class MenuByScene
{
    public const string DefaultSelectWeaponAudio = "menu_ui_selectyourweapon";
    public const string DefaultCountDown3 = "menu_ui_three";
    public const string DefaultCountDown2 = "menu_ui_two";
    public const string DefaultCountDown1 = "menu_ui_one";

    /// <summary>The mission scene names this entry serves.</summary>
    public List<string> sceneNameAnyMatchList = [];

    /// <summary>The scene loaded beside the current one as the mission's menu; empty for none.</summary>
    public string menuSceneToLoad = string.Empty;

    public string selectWeaponAudio = DefaultSelectWeaponAudio;

    public string CountDown_3 = DefaultCountDown3;

    public string CountDown_2 = DefaultCountDown2;

    public string CountDown_1 = DefaultCountDown1;
}
