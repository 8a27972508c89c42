using System.Globalization;
using Engine.Audio;
using Engine.Logging;
using Engine.Timing;
using Quillfrost.Gameplay;

namespace Quillfrost.Desktop;

/// <summary>
/// The scene report's countdown lines: each spoken cue of the operator's countdown as it starts to play,
/// <c>Scene report F countdown sound ID left S</c> (S the seconds the countdown still shows, one decimal; none
/// without an operator menu), ID the sound id played, language suffix included. The cues are the operator menu's
/// active entry's (the default cues before a start), and the closing "get ready".
/// </summary>
internal sealed partial class SceneReport
{
    private AudioPlayer? heard;
    private Action<string, float>? played;

    private void StartCountdown(AudioPlayer audio)
    {
        played = OnPlayed;
        heard = audio;
        audio.Played += played;
    }

    private void StopCountdown()
    {
        if (heard is not null)
        {
            heard.Played -= played;
            heard = null;
        }

        played = null;
    }

    private static void OnPlayed(string id, float volume)
    {
        var menu = AdminContolledMenuState.Instance;
        if (!IsCue(id, menu))
        {
            return;
        }

        Log.Info(menu is null
            ? string.Create(CultureInfo.InvariantCulture, $"{Prefix}{Time.FrameCount} countdown sound {id}")
            : string.Create(CultureInfo.InvariantCulture, $"{Prefix}{Time.FrameCount} countdown sound {id} left {menu.gameStartCountDown:0.0}"));
    }

    /// <summary>Whether the id is one of the cues with a language's suffix: the cue, an underscore, then the language.</summary>
    private static bool IsCue(string id, AdminContolledMenuState? menu)
    {
        var entry = menu?.activeMenuScene;
        return Matches(id, AdminContolledMenuState.GetReadyAudio)
            || Matches(id, entry?.selectWeaponAudio ?? MenuByScene.DefaultSelectWeaponAudio)
            || Matches(id, entry?.CountDown_3 ?? MenuByScene.DefaultCountDown3)
            || Matches(id, entry?.CountDown_2 ?? MenuByScene.DefaultCountDown2)
            || Matches(id, entry?.CountDown_1 ?? MenuByScene.DefaultCountDown1);
    }

    private static bool Matches(string id, string cue) =>
        cue.Length > 0 && id.Length > cue.Length + 1 && id[cue.Length] == '_' && id.StartsWith(cue, StringComparison.Ordinal);
}
