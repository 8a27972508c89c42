using System.Numerics;
using Engine.Assets;
using Engine.Effects;
using Engine.Entities.Mathematics;
using Quillfrost.Core;

namespace Quillfrost.Cartmode;

/// <summary>
/// A scene load step that plays a touch effect where a grab begins: the first time it runs it listens to the player
/// asset set's touch interaction; each time it takes the effect template of <see cref="fx"/> from the asset themes.
/// Main thread.
/// </summary>
[ContentType]
public sealed class TouchFXHandler : SceneLoadObject
{
    public AssetReferenceResID? fx;

    [ContentIgnore]
    public Template? _fxgo;

    [ContentIgnore]
    public bool inited;

    public override bool IsDone() => inited;

    public override void Load()
    {
        if (!inited && CartwhirlGameRunTime.Registered?.scenePlayerAsset?.touchInteraction is { } touch)
        {
            touch.onTouchedWorldPos.AddListener(OnTouchWorld);
            inited = true;
        }

        _fxgo = fx is null ? null : AssetTheme.PropLookUpByResID(fx.ResIDKey)?.LoadedTemplate;
    }

    /// <summary>Spawns the effect from the pool at the point, looking along the normal, plays it and hands it back after its duration.</summary>
    public void onTouchWorld(Vector3 pos, Vector3 normal)
    {
        if (_fxgo is null)
        {
            return;
        }

        var rotation = normal.LengthSquared() > 1e-8f
            ? VectorMath.LookRotationSafe(normal, MathF.Abs(Vector3.Normalize(normal).Y) > 0.999f ? Vector3.UnitZ : Vector3.UnitY)
            : Quaternion.Identity;
        if (ObjectPoolManager.Spawn(_fxgo, pos, rotation) is not { } spawned)
        {
            return;
        }

        spawned.GetComponentInChildren<ParticleSystem>()?.Play();
        ObjectPoolManager.Despawn(spawned, Utls.GetEffectDuration(spawned));
    }

    private void OnTouchWorld((Vector3 Position, Vector3 Normal) touch) => onTouchWorld(touch.Position, touch.Normal);
}
