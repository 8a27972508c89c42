using Engine.Assets;
using Engine.Characters;
using Engine.Effects;
using Engine.Logging;
using Engine.Messaging;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Characters;

/// <summary>
/// A pooled mesh effect (a body burning): attached to a target object or prop, it shapes its particle systems on
/// the target's mesh, appends its effect materials to the target's renderers through the target's material marker,
/// and fades its strength towards a target and its visibility in or out over <see cref="FadeTime"/>, driving the
/// materials' faded properties, its particles and its light. It removes itself (back to its pool, raising
/// <see cref="onRemove"/>) when the target goes inactive, when the marker shows its original skin again, at
/// "SceneEnd", or on <see cref="Despawn"/>. The burn status drives one. Files: MeshFxController.cs (attaching,
/// fades, removal), .Shaping.cs (the particles). Content type; main thread.
/// </summary>
[ContentType]
public sealed partial class MeshFxController : Component
{
    private readonly MessageHandler onSceneEnd;
    private bool listening;

    public MeshFxController() => onSceneEnd = _ => Despawn();

    public EffectType effectType;

    /// <summary>A skinned mesh to emit from; the marker's first renderer otherwise.</summary>
    public SkinnedMeshRenderer? skinMeshRendShape;

    /// <summary>The particle systems shaped on the target's mesh.</summary>
    public ParticleSystem?[] psForShape = [];

    public MeshMaterialEffectSetting?[] materialList = [];

    public Light? targetLight;

    /// <summary>The light's intensity at full visibility.</summary>
    public float targetLightStartColor = 1f;

    /// <summary>The light is on only for targets larger than this (metres across).</summary>
    public float lightEnableSize = 1f;

    public float particlePerMeterMaxMul = 5f;

    /// <summary>Emission per metre of target size; −1 or less keeps the authored emission.</summary>
    public float particlePerMeterAmountScale = 1f;

    /// <summary>Seconds a full fade of the strength or the visibility takes.</summary>
    public float FadeTime = 1.5f;

    /// <summary>Raised with this controller when it is removed.</summary>
    public event Action<MeshFxController>? onRemove;

    /// <summary>The target object.</summary>
    [ContentIgnore]
    public SceneObject? MeshObject { get; private set; }

    [ContentIgnore]
    public MaterialReplaceMarker? _refMatReplacer { get; private set; }

    [ContentIgnore]
    public MeshMaterialEffectSetting.RunTimeMaterialData[] materialRunTimeData { get; private set; } = [];

    /// <summary>Fading in (true) or out.</summary>
    [ContentIgnore]
    public bool IsActive { get; private set; } = true;

    /// <summary>The visibility, 0 to 1.</summary>
    [ContentIgnore]
    public float alpha { get; private set; }

    [ContentIgnore]
    public float prevAlpha { get; private set; }

    [ContentIgnore]
    public float effectStrengthTarget { get; private set; }

    [ContentIgnore]
    public float effectStrengthCurrent { get; private set; }

    /// <summary>The visibility is between its ends, so it is driven every frame.</summary>
    [ContentIgnore]
    public bool needUpdate { get; private set; }

    /// <summary>The effect materials are on the target's renderers.</summary>
    [ContentIgnore]
    public bool materialApplied { get; private set; }

    /// <summary>Attaches the effect to the object: its first material marker below it gets the materials.</summary>
    public void UpdateMeshEffect(SceneObject? target, bool noMeshEffect)
    {
        if (target is null)
        {
            Log.Info($"MeshFxController on {SceneObject.Name}: a target object must be set to attach the effect.");
            return;
        }

        Attach(target, target.GetComponentInChildren<MaterialReplaceMarker>(), noMeshEffect);
    }

    /// <summary>Attaches the effect to the prop's root object, with the prop's material marker.</summary>
    public void UpdateMeshEffectToPropShell(PropShell? prop, bool noMeshEffect)
    {
        if (prop is null)
        {
            Log.Info($"MeshFxController on {SceneObject.Name}: a target prop must be set to attach the effect.");
            return;
        }

        Attach(prop.RootTransform.SceneObject, prop.GetComponentInChildren<MaterialReplaceMarker>(), noMeshEffect);
    }

    /// <summary>The tool entry: reads the marker under the target again, reshapes the particles and appends the materials.</summary>
    public void UpdateMeshEffect()
    {
        if (MeshObject is null)
        {
            return;
        }

        _refMatReplacer = MeshObject.GetComponentInChildren<MaterialReplaceMarker>();
        ShapeParticles();
        ApplyMaterials();
    }

    /// <summary>The strength to fade towards, 0 to 1.</summary>
    public void SetEffectStrength(float fraction) => effectStrengthTarget = fraction;

    public void RequestStart() => IsActive = true;

    public void RequestStop() => IsActive = false;

    /// <summary>Removes the effect now: it stops listening for "SceneEnd", tells its owner and goes back to its pool.</summary>
    public void Despawn()
    {
        StopListening();
        if (SceneObject.ActiveInHierarchy)
        {
            onRemove?.Invoke(this);
            ObjectPoolManager.Despawn(SceneObject);
        }
    }

    protected override void Awake()
    {
        RecordParticleStarts();
        materialRunTimeData = MeshMaterialEffectSetting.CreateRuntimeData(materialList);
    }

    protected override void OnEnable()
    {
        alpha = prevAlpha = 0f;
        effectStrengthTarget = effectStrengthCurrent = 0f;
        IsActive = true;
        _refMatReplacer = null;
    }

    protected override void OnDisable()
    {
        MeshObject = null;
        materialApplied = false;
        foreach (var data in materialRunTimeData)
        {
            data.ClearIndices();
        }
    }

    protected override void OnDestroy() => StopListening();

    protected override void Update()
    {
        var marker = _refMatReplacer;
        if (marker is null)
        {
            return;
        }

        if (MeshObject is not { ActiveInHierarchy: true } || marker.IsDestroyed || (materialApplied && marker.isOriginal))
        {
            Despawn();
            return;
        }

        float step = FadeTime > 0f ? Time.DeltaTime / FadeTime : float.PositiveInfinity;
        bool changed = false;
        if (effectStrengthCurrent < effectStrengthTarget)
        {
            effectStrengthCurrent = MathF.Min(effectStrengthCurrent + step, effectStrengthTarget);
            changed = true;
        }

        if (effectStrengthCurrent > effectStrengthTarget)
        {
            effectStrengthCurrent = MathF.Max(effectStrengthCurrent - step, effectStrengthTarget);
            changed = true;
        }

        if (changed)
        {
            Drive(effectStrengthCurrent, strengthMode: true);
        }

        if (IsActive && alpha < 1f)
        {
            alpha += step;
        }
        else if (!IsActive && alpha > 0f)
        {
            alpha -= step;
        }

        if (alpha > 0f && alpha < 1f)
        {
            needUpdate = true;
            prevAlpha = alpha;
            UpdateVisibleStatus();
        }
        else
        {
            needUpdate = false;
            alpha = Math.Clamp(alpha, 0f, 1f);
            if (MathF.Abs(alpha - prevAlpha) >= float.Epsilon)
            {
                UpdateVisibleStatus();
            }

            prevAlpha = alpha;
        }
    }

    private void Attach(SceneObject target, MaterialReplaceMarker? marker, bool noMeshEffect)
    {
        MeshObject = target;
        if (!listening)
        {
            MessageBus.Subscribe(GameManager.SceneEndMessage, onSceneEnd);
            listening = true;
        }

        Transform.SetParent(target.Transform, keepWorldPose: true);
        Transform.LocalPosition = System.Numerics.Vector3.Zero;
        _refMatReplacer = marker;
        ShapeParticles();
        if (!noMeshEffect)
        {
            ApplyMaterials();
        }
    }

    private void ApplyMaterials()
    {
        if (_refMatReplacer is not { } marker || materialApplied)
        {
            return;
        }

        marker.AddToSharedMaterial(materialList, materialRunTimeData, effectType);
        materialApplied = true;
        Drive(0f, strengthMode: true);
    }

    /// <summary>Drives the marker's burn look (for a burn) and then this effect's materials on every marker renderer.</summary>
    private void Drive(float value, bool strengthMode)
    {
        if (_refMatReplacer is not { } marker)
        {
            return;
        }

        var burnLook = effectType == EffectType.Burn ? marker.burnEffectSetting : null;

        // Indexed: a foreach over the read-only list would box its enumerator every frame the effect fades.
        var renderers = marker.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (renderer.IsDestroyed)
            {
                continue;
            }

            if (burnLook is not null)
            {
                MaterialReplaceMarker.DriveProperties(renderer, burnLook.materialList, marker.burnSettingRuntimeData, value, IsActive, strengthMode);
            }

            MaterialReplaceMarker.DriveProperties(renderer, materialList, materialRunTimeData, value, IsActive, strengthMode);
        }
    }

    /// <summary>The visibility on the materials, the light (dimmed while fading out) and the particles (stopped while not active).</summary>
    private void UpdateVisibleStatus()
    {
        Drive(alpha, strengthMode: false);
        if (targetLight is { Enabled: true } light)
        {
            // Dimmed while fading out; a pooled effect used again shines at full strength once more.
            light.Intensity = IsActive ? targetLightStartColor : targetLightStartColor * alpha;
        }

        foreach (var system in psForShape)
        {
            if (system is null)
            {
                continue;
            }

            if (!IsActive)
            {
                if (!system.isStopped)
                {
                    system.Stop();
                }
            }
            else if (system.isStopped)
            {
                system.Play();
            }
        }
    }

    private void StopListening()
    {
        if (listening)
        {
            MessageBus.Unsubscribe(GameManager.SceneEndMessage, onSceneEnd);
            listening = false;
        }
    }
}
