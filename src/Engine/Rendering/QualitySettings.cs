using Engine.Runtime;
using Engine.Storage;

namespace Engine.Rendering;

/// <summary>
/// The quality level the renderer draws at, one of the options: it is kept in the preferences store under
/// <see cref="PreferenceKey"/> (0 low, 1 medium, 2 high; absent or unknown: high) and the renderer reads it every
/// frame, so an options screen that writes the key changes the picture at once. The levels change the levels of
/// detail (how soon spheres, capsules and cylinders drop to coarser meshes with distance), the fog (at low it
/// comes a fifth nearer, and what lies wholly beyond it is not drawn) and the blob shadows (all at high, those near
/// the camera at medium, none at low). Main thread.
/// </summary>
public static class QualitySettings
{
    /// <summary>The preferences key of the level.</summary>
    public const string PreferenceKey = "QualityLevel";

    /// <summary>The level of the current loop; setting it writes the preference (saved with the others).</summary>
    public static QualityLevel Level
    {
        get => Read(EngineLoop.Current.Preferences);
        set => EngineLoop.Current.Preferences.SetInt(PreferenceKey, (int)value);
    }

    /// <summary>The level a preferences store holds.</summary>
    internal static QualityLevel Read(PreferencesStore preferences) =>
        preferences.GetInt(PreferenceKey, (int)QualityLevel.High) switch
        {
            0 => QualityLevel.Low,
            1 => QualityLevel.Medium,
            _ => QualityLevel.High,
        };
}
