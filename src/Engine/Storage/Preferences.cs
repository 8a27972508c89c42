using Engine.Runtime;

namespace Engine.Storage;

/// <summary>
/// The preferences store of the current engine loop (see <see cref="PreferencesStore"/>), kept in the per-user
/// data folder. Changes are written by <see cref="Save"/> and when the application quits. Main thread only.
/// </summary>
public static class Preferences
{
    private static PreferencesStore Store => EngineLoop.Current.Preferences;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes the changes atomically; answers false (with an error logged) when writing failed.</summary>
    public static bool Save() => Store.Save();
}
