using Engine.Assets;

namespace Quillfrost.Core;

/// <summary>
/// A difficulty table: difficulty 1, 2 and 3 use the first, second and third entry of <see cref="settings"/>;
/// difficulty 0 uses <see cref="defaultSetting"/>. Shared read-only; main thread.
/// </summary>
[ContentType]
public sealed class DifficultySettings : SettingsAsset
{
    public List<PerDifficultySetting> settings = [];

    public PerDifficultySetting defaultSetting = new();

    /// <summary>The scales of one difficulty; all 1 by default.</summary>
    public sealed class PerDifficultySetting
    {
        public float SpawnCountScale = 1f;

        public float SpawnDelayScale = 1f;

        public float BossHpScale = 1f;
    }
}
