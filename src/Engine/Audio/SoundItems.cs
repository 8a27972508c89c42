using System.Numerics;
using Engine.Runtime;

namespace Engine.Audio;

/// <summary>
/// The sound-item player of the current loop: sounds played by id from the table (<see cref="AddTable"/>) as an
/// effect, music or ambience sound, globally, at a point or attached to a transform, with a volume, a delay, a
/// start time and a priority offset, each answering a <see cref="SoundHandle"/>. At most
/// <see cref="MaxVoices"/> play at once; the lowest priority (the item's plus the play's offset) gives way. A new
/// music or ambience sound replaces the one of its kind. An id not in the table plays nothing (logged once). Main
/// thread, any lifecycle step.
/// </summary>
public static class SoundItems
{
    /// <summary>The most sounds playing at once.</summary>
    public const int MaxVoices = SoundItemPlayer.MaxVoices;

    /// <summary>The lowest pitch a playing sound can be given (<see cref="SoundHandle.Pitch"/>).</summary>
    public const float MinimumPitch = SoundItemPlayer.MinimumPitch;

    /// <summary>The highest pitch a playing sound can be given.</summary>
    public const float MaximumPitch = SoundItemPlayer.MaximumPitch;

    private static SoundItemPlayer Player => EngineLoop.Current.SoundItems;

    /// <summary>Whether a sound-item player exists for this thread (a running loop).</summary>
    public static bool ControllerExists => EngineLoop.CurrentOrNull is not null;

    /// <summary>Factor on every effect's volume, 0 to 1.</summary>
    public static float EffectVolume
    {
        get => Player.EffectVolume;
        set => Player.EffectVolume = Clamp(value);
    }

    /// <summary>Factor on the music's volume, 0 to 1.</summary>
    public static float MusicVolume
    {
        get => Player.MusicVolume;
        set => Player.MusicVolume = Clamp(value);
    }

    /// <summary>Factor on the ambience sounds' volume, 0 to 1.</summary>
    public static float AmbienceVolume
    {
        get => Player.AmbienceVolume;
        set => Player.AmbienceVolume = Clamp(value);
    }

    /// <summary>Sounds playing or waiting out their delay.</summary>
    public static int ActiveVoices => Player.ActiveVoices;

    /// <summary>The categories known, in the order they were first added.</summary>
    public static IReadOnlyList<SoundItemCategory> Categories => Player.Categories;

    /// <summary>
    /// Adds every category and item of the table and loads the items' files; items that cannot be loaded are
    /// logged and left out.
    /// </summary>
    public static void AddTable(SoundItemTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        foreach (var category in table.categories)
        {
            Player.AddCategory(category);
        }

        foreach (var item in table.items)
        {
            Player.Add(item);
        }
    }

    /// <summary>Adds a category, or replaces the one of its name; false (logged) for one without a name.</summary>
    public static bool AddCategory(SoundItemCategory category) => Player.AddCategory(category);

    /// <summary>Adds one item and loads its file; false (logged) when it cannot be loaded.</summary>
    public static bool AddItem(SoundItem item) => Player.Add(item);

    /// <summary>Whether the id is in the table.</summary>
    public static bool IsKnown(string id) => Player.IsKnown(id);

    /// <summary>Plays the sound everywhere at once (no position, no falloff).</summary>
    public static SoundHandle Play(string id, float volume = 1f, float delay = 0f, float startTime = 0f, int priorityOffset = 0, SoundCategory category = SoundCategory.Effect) =>
        Player.Play(new SoundItemPlayer.PlayRequest(id, category, volume, delay, startTime, priorityOffset, false, Vector3.Zero, null));

    /// <summary>Plays the sound at a world point, fading with the listener's distance up to the item's maximum distance.</summary>
    public static SoundHandle PlayAt(string id, Vector3 position, float volume = 1f, float delay = 0f, float startTime = 0f, int priorityOffset = 0, SoundCategory category = SoundCategory.Effect) =>
        Player.Play(new SoundItemPlayer.PlayRequest(id, category, volume, delay, startTime, priorityOffset, true, position, null));

    /// <summary>Plays the sound at a transform and keeps it there while the transform moves; it ends when the transform is destroyed.</summary>
    public static SoundHandle PlayAttached(string id, Transform parent, float volume = 1f, float delay = 0f, float startTime = 0f, int priorityOffset = 0, SoundCategory category = SoundCategory.Effect)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return Player.Play(new SoundItemPlayer.PlayRequest(id, category, volume, delay, startTime, priorityOffset, true, parent.Position, parent));
    }

    /// <summary>Stops every sound item.</summary>
    public static void StopAll() => Player.StopAll();

    /// <summary>Stops the music sound, when one plays or waits out its delay.</summary>
    public static void StopMusic() => Player.StopCategory(SoundCategory.Music);

    private static float Clamp(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
}
