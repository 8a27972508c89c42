using Engine.Assets;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;

namespace Quillfrost.Characters;

/// <summary>
/// Knows the renderers of the character or prop it sits under and changes their look: one skin on every renderer
/// (the ghost's death skin, with a layer change; the arrays are cached per skin), the original skin back
/// (resurrection), and effect materials appended (a burn's glow), each renderer getting its own copy of an effect
/// material so that it can be driven alone. Renderers listed in <see cref="disableOnApply"/> are switched off
/// instead. It is the health component's <see cref="ISkinReplacer"/>. Content type; main thread.
/// </summary>
[ContentType]
public sealed class MaterialReplaceMarker : Component, ISkinReplacer
{
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<OriginalData> originalData = [];
    private readonly List<ColliderOriginalData> originalColliderData = [];
    private readonly Dictionary<RenderMaterial, List<RenderMaterial[]>> appliedSkinCache = new(ReferenceEqualityComparer.Instance);
    private readonly List<RenderMaterial> combined = [];

    /// <summary>The burn look this marker adds to a burn effect's materials, or none.</summary>
    public BurnEffectSetting? burnEffectSetting;

    /// <summary>Effect materials this marker never appends.</summary>
    public MeshMaterialEffectSetting?[] materialToIgnore = [];

    /// <summary>Renderers switched off instead of re-skinned.</summary>
    public MeshRenderer?[] disableOnApply = [];

    /// <summary>Authored with the marker; not consulted here.</summary>
    public MeshRenderer?[] toIgnore = [];

    /// <summary>Colliders whose objects take the death skin's layer.</summary>
    public Collider?[] colliderToApplyLayer = [];

    /// <summary>The original skin is recorded at creation so that it can be put back.</summary>
    public bool supportRestore = true;

    /// <summary>The layer of the marker's own object at creation.</summary>
    [ContentIgnore]
    public int originalLayer { get; private set; }

    /// <summary>The original skin is showing.</summary>
    [ContentIgnore]
    public bool isOriginal { get; private set; } = true;

    /// <summary>The run-time data of the burn look's materials.</summary>
    [ContentIgnore]
    public MeshMaterialEffectSetting.RunTimeMaterialData[] burnSettingRuntimeData { get; private set; } = [];

    /// <summary>The renderers below the marker found at creation, inactive ones left out.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>The material arrays kept for the death skins, over every material applied so far.</summary>
    internal int CachedSkinArrays
    {
        get
        {
            int count = 0;
            foreach (var arrays in appliedSkinCache.Values)
            {
                count += arrays.Count;
            }

            return count;
        }
    }

    /// <summary>
    /// Shows the material on every renderer (those of <see cref="disableOnApply"/> are switched off) and moves their
    /// objects, and the listed colliders' objects, to the layer. The arrays are made once per material and reused.
    /// A missing material changes nothing.
    /// </summary>
    public void ApplyMaterial_RPC(RenderMaterial? material, int layer)
    {
        if (material is null)
        {
            return;
        }

        bool cached = appliedSkinCache.TryGetValue(material, out var arrays);
        if (!cached)
        {
            arrays = [];
            appliedSkinCache[material] = arrays;
        }

        int next = 0;
        foreach (var renderer in _renderers)
        {
            if (!TakesSkin(renderer))
            {
                continue;
            }

            if (!cached || next >= arrays!.Count)
            {
                var skin = new RenderMaterial[renderer.Materials.Count];
                Array.Fill(skin, material);
                arrays!.Add(skin);
            }

            renderer.SharedMaterials = arrays![next++];
            renderer.SceneObject.Layer = layer;
        }

        if (colliderToApplyLayer.Length > 0)
        {
            originalColliderData.Clear();
            foreach (var collider in colliderToApplyLayer)
            {
                originalColliderData.Add(new ColliderOriginalData(collider?.SceneObject.Layer ?? 0));
                if (collider is { IsDestroyed: false })
                {
                    collider.SceneObject.Layer = layer;
                }
            }
        }

        isOriginal = false;
    }

    /// <summary>
    /// Puts the recorded skin back: each renderer's materials and layer (switched-off renderers their enabled
    /// state), the listed colliders' layers; the burn look counts as applied nowhere. Nothing without recorded
    /// originals or while the original skin shows.
    /// </summary>
    public void RestoreOriginalSkin_RPC()
    {
        if (!supportRestore || isOriginal)
        {
            return;
        }

        isOriginal = true;
        for (int i = 0; i < _renderers.Count && i < originalData.Count; i++)
        {
            var renderer = _renderers[i];
            if (renderer.IsDestroyed)
            {
                continue;
            }

            var original = originalData[i];
            if (IsDisableRenderer(renderer))
            {
                renderer.Enabled = original.orignalEnabled;
            }
            else
            {
                renderer.SharedMaterials = original.originalSkin;
                renderer.SceneObject.Layer = original.originalLayer;
            }
        }

        for (int i = 0; i < colliderToApplyLayer.Length && i < originalColliderData.Count; i++)
        {
            if (colliderToApplyLayer[i] is { IsDestroyed: false } collider)
            {
                collider.SceneObject.Layer = originalColliderData[i].originalLayer;
            }
        }

        ClearIndices(burnSettingRuntimeData);
    }

    /// <summary>
    /// Appends the settings' materials to every renderer's materials (and, for a burn with a burn look, the burn
    /// look's too), recording per renderer where each sits; a renderer of <see cref="disableOnApply"/> is switched
    /// off. A material already there is not appended again, but its place is recorded so it can still be driven.
    /// </summary>
    public void AddToSharedMaterial(IReadOnlyList<MeshMaterialEffectSetting?> settings, MeshMaterialEffectSetting.RunTimeMaterialData[] runtimeData, EffectType type)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(runtimeData);
        foreach (var renderer in _renderers)
        {
            if (!TakesSkin(renderer))
            {
                continue;
            }

            combined.Clear();
            combined.AddRange(renderer.Materials);
            Combine(renderer, settings, runtimeData);
            if (type == EffectType.Burn && burnEffectSetting is not null)
            {
                Combine(renderer, burnEffectSetting.materialList, burnSettingRuntimeData);
            }

            renderer.SharedMaterials = [.. combined];
        }

        isOriginal = false;
    }

    /// <summary>Whether a renderer takes a new skin: not when destroyed, nor when listed to be switched off (it is, here).</summary>
    private bool TakesSkin(MeshRenderer renderer)
    {
        if (renderer.IsDestroyed)
        {
            return false;
        }

        if (IsDisableRenderer(renderer))
        {
            renderer.Enabled = false;
            return false;
        }

        return true;
    }

    /// <summary>Whether the renderer is one of <see cref="disableOnApply"/>.</summary>
    public bool IsDisableRenderer(MeshRenderer renderer)
    {
        foreach (var listed in disableOnApply)
        {
            if (ReferenceEquals(listed, renderer))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Drives the faded properties of one renderer's own effect materials: each property of each applied setting
    /// that follows the strength (<paramref name="strengthMode"/>) or the visibility is set from its start value and
    /// <paramref name="value"/>, except a held one while the effect is not turning on.
    /// </summary>
    public static void DriveProperties(MeshRenderer renderer, IReadOnlyList<MeshMaterialEffectSetting?> settings, MeshMaterialEffectSetting.RunTimeMaterialData[] runtimeData, float value, bool turningOn, bool strengthMode)
    {
        var materials = renderer.Materials;
        for (int i = 0; i < settings.Count && i < runtimeData.Length; i++)
        {
            int index = runtimeData[i].IndexFor(renderer);
            if (settings[i] is not { } setting || (uint)index >= (uint)materials.Count)
            {
                continue;
            }

            var material = materials[index];
            var properties = setting.fadeFloatProperties;
            var recorded = runtimeData[i].shaderFloatProperties;
            for (int j = 0; j < properties.Length && j < recorded.Length; j++)
            {
                if (properties[j] is not { } property || property.matchEffectStrength != strengthMode || (!turningOn && property.dontRevert))
                {
                    continue;
                }

                int id = recorded[j].propertyNameID;
                if (material.HasProperty(id))
                {
                    float start = recorded[j].startValue;
                    material.SetFloat(id, property.inverse ? 1f - ((1f - start) * value) : start * value);
                }
            }
        }
    }

    void ISkinReplacer.ApplySkin(RenderMaterial? material, int layer) => ApplyMaterial_RPC(material, layer);

    void ISkinReplacer.RestoreOriginalSkin() => RestoreOriginalSkin_RPC();

    protected override void Awake()
    {
        SceneObject.GetComponentsInChildren(_renderers);
        if (supportRestore)
        {
            foreach (var renderer in _renderers)
            {
                originalData.Add(new OriginalData(renderer.Enabled, renderer.SharedMaterials, renderer.SceneObject.Layer));
            }

            originalLayer = SceneObject.Layer;
        }

        if (burnEffectSetting is not null)
        {
            burnSettingRuntimeData = MeshMaterialEffectSetting.CreateRuntimeData(burnEffectSetting.materialList);
        }
    }

    protected override void OnDisable() => ClearIndices(burnSettingRuntimeData);

    private static void ClearIndices(MeshMaterialEffectSetting.RunTimeMaterialData[] data)
    {
        foreach (var entry in data)
        {
            entry.ClearIndices();
        }
    }

    private void Combine(MeshRenderer renderer, IReadOnlyList<MeshMaterialEffectSetting?> settings, MeshMaterialEffectSetting.RunTimeMaterialData[] runtimeData)
    {
        for (int i = 0; i < settings.Count && i < runtimeData.Length; i++)
        {
            if (settings[i] is not { mat: { } material } setting || IsIgnored(setting))
            {
                continue;
            }

            int present = combined.FindIndex(m => MeshMaterialEffectSetting.IsOrCopies(m, material));
            if (present >= 0)
            {
                runtimeData[i].SetIndex(renderer, present);
                continue;
            }

            var copy = MeshMaterialEffectSetting.CopyFor(material);
            if (setting.replaceOriginal)
            {
                runtimeData[i].SetIndex(renderer, 0);
                combined[0] = copy;
            }
            else
            {
                runtimeData[i].SetIndex(renderer, combined.Count);
                combined.Add(copy);
            }
        }
    }

    private bool IsIgnored(MeshMaterialEffectSetting setting)
    {
        foreach (var ignored in materialToIgnore)
        {
            if (ReferenceEquals(ignored, setting))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A renderer's state at creation: whether it was enabled, its materials and its object's layer.</summary>
    public readonly record struct OriginalData(bool orignalEnabled, RenderMaterial[] originalSkin, int originalLayer);

    /// <summary>A listed collider's object layer before the death skin.</summary>
    public readonly record struct ColliderOriginalData(int originalLayer);
}
