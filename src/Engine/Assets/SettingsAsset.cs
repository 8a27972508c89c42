namespace Engine.Assets;

/// <summary>
/// Base of typed data objects loaded by key from "*.settings.json" files. A settings asset is plain data shared
/// read-only by whoever loads it: one instance per key while it is loaded. Its public fields and properties are
/// what the file sets. Settings types are constructed and filled on the main thread, in the end-of-frame step
/// that completes their load.
/// </summary>
public abstract class SettingsAsset
{
    /// <summary>The content key it was loaded under; for one written inline in another file, that file's key and the path.</summary>
    public string Key { get; internal set; } = string.Empty;

    public override string ToString() => $"{Key} ({GetType().Name})";
}
