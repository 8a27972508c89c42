using Engine.Storage;
using Quillfrost.Net;

namespace Quillfrost.Cartmode;

/// <summary>The cart mode's avatar view over the preferences; the mode makes none yet. Main thread.</summary>
public sealed class CWPlayerPerfsAvatarInfo : PlayerPrefsAvatarInfo
{
    /// <summary>Stores the run's highest score under the preferences' score key.</summary>
    public void SaveGame(CWSceneScoreData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Preferences.SetInt(K_PLAYER_SCORE_KEY, data.HighestScore);
    }
}
