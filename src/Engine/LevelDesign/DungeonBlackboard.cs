namespace Engine.LevelDesign;

/// <summary>Named float values a builder carries for its emitters (a builder writes, an emitter reads). Main thread.</summary>
public sealed class DungeonBlackboard
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    /// <summary>The value under the key, or 0 when none was set.</summary>
    public float GetFloat(string key) => floats.GetValueOrDefault(key);

    public void SetFloat(string key, float value) => floats[key] = value;

    public bool TryGetFloat(string key, out float value) => floats.TryGetValue(key, out value);
}
