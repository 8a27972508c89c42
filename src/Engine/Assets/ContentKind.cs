namespace Engine.Assets;

/// <summary>What a content file holds; the catalogue tells it by the file name's ending.</summary>
public enum ContentKind
{
    /// <summary>A scene: root objects with their components and children ("*.scene.json").</summary>
    Scene = 0,

    /// <summary>A reusable object tree that is instantiated into scenes ("*.template.json").</summary>
    Template = 1,

    /// <summary>A typed data object, a <see cref="SettingsAsset"/> ("*.settings.json").</summary>
    Settings = 2,
}
