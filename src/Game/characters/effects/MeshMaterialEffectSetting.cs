using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Rendering;

namespace Quillfrost.Characters;

/// <summary>
/// One effect material for a mesh (a burn glow, an enchant skin) and the float properties of it that follow the
/// effect: appended to a renderer's materials (or put in place of the first), then driven by the effect's strength
/// or visibility. Content type (settings asset); read-only at run time.
/// </summary>
[ContentType]
public sealed class MeshMaterialEffectSetting : SettingsAsset
{
    // The copy each renderer gets of an effect material, to the material it was copied from: a renderer drives its
    // own copy, so two burning props never share one glow.
    private static readonly ConditionalWeakTable<RenderMaterial, RenderMaterial> SourceOfCopy = [];

    public RenderMaterial? mat;

    public ControlShaderPropertySetting?[] fadeFloatProperties = [];

    /// <summary>The material replaces the renderer's first material instead of being appended.</summary>
    public bool replaceOriginal;

    /// <summary>Run-time data for each setting, in the same order (none for an absent setting).</summary>
    public static RunTimeMaterialData[] CreateRuntimeData(IReadOnlyList<MeshMaterialEffectSetting?>? settings)
    {
        if (settings is null)
        {
            return [];
        }

        var data = new RunTimeMaterialData[settings.Count];
        for (int i = 0; i < data.Length; i++)
        {
            data[i] = new RunTimeMaterialData(settings[i]);
        }

        return data;
    }

    /// <summary>A renderer's own copy of the material, remembered as made from it.</summary>
    internal static RenderMaterial CopyFor(RenderMaterial source)
    {
        var copy = new RenderMaterial(source);
        SourceOfCopy.AddOrUpdate(copy, source);
        return copy;
    }

    /// <summary>Whether the entry is the material or a renderer's copy of it.</summary>
    internal static bool IsOrCopies(RenderMaterial? entry, RenderMaterial source) =>
        entry is not null && (ReferenceEquals(entry, source) || (SourceOfCopy.TryGetValue(entry, out var from) && ReferenceEquals(from, source)));

    /// <summary>
    /// What one user (a marker's burn look, an effect controller) keeps of a setting: each faded property's number
    /// and its value in the setting's material when the record was made, and, per renderer, where in that renderer's
    /// materials the setting's material sits (−1, not applied, for a renderer never given it).
    /// </summary>
    public sealed class RunTimeMaterialData
    {
        private readonly Dictionary<MeshRenderer, int> indexByRenderer = new(ReferenceEqualityComparer.Instance);

        public RunTimeMaterialData(MeshMaterialEffectSetting? setting)
        {
            var properties = setting?.fadeFloatProperties ?? [];
            shaderFloatProperties = new RuntimeShaderData[properties.Length];
            for (int j = 0; j < properties.Length; j++)
            {
                int id = RenderMaterial.PropertyToID(properties[j]?.propertyName ?? string.Empty);
                shaderFloatProperties[j] = new RuntimeShaderData(id, setting?.mat?.GetFloat(id) ?? 0f);
            }
        }

        public RuntimeShaderData[] shaderFloatProperties { get; }

        /// <summary>The index most recently recorded for any renderer; −1 when none is applied.</summary>
        public int appliedToMaterialIndex { get; private set; } = -1;

        /// <summary>Where the setting's material sits in this renderer's materials; −1 when not applied there.</summary>
        public int IndexFor(MeshRenderer renderer) => indexByRenderer.TryGetValue(renderer, out int index) ? index : -1;

        public void SetIndex(MeshRenderer renderer, int index)
        {
            indexByRenderer[renderer] = index;
            appliedToMaterialIndex = index;
        }

        /// <summary>Marks the setting applied nowhere.</summary>
        public void ClearIndices()
        {
            indexByRenderer.Clear();
            appliedToMaterialIndex = -1;
        }
    }
}

/// <summary>A faded property's number and its value in the setting's material.</summary>
public readonly record struct RuntimeShaderData(int propertyNameID, float startValue);

/// <summary>
/// One float property of an effect material and how it follows the effect: its strength or its visibility, the
/// other way round when <see cref="inverse"/>, and held while the effect fades out when <see cref="dontRevert"/>.
/// Content type (settings asset).
/// </summary>
[ContentType]
public sealed class ControlShaderPropertySetting : SettingsAsset
{
    public string propertyName = string.Empty;

    /// <summary>Follows the effect's strength; otherwise its visibility.</summary>
    public bool matchEffectStrength;

    /// <summary>Set to 1 − (1 − start) × value instead of start × value.</summary>
    public bool inverse;

    /// <summary>Not driven back while the effect is fading out.</summary>
    public bool dontRevert;
}

/// <summary>The kinds of mesh effect: a burn also drives the marker's own burn look.</summary>
public enum EffectType
{
    None = 0,
    Burn = 1,
}
