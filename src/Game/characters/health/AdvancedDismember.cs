using System.Numerics;
using Engine.Assets;
using Engine.Entities.Mathematics;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Characters;

/// <summary>
/// Blood effects of a character's lost limbs, below its root: each body part's pooled effect (the default one for
/// parts without their own) is attached to the severed limb's ragdoll muscle, pointing away from the muscle's
/// parent. One shared timer collects every active effect: each new effect moves it to that effect's length, so
/// effects in quick succession all go back to the pool once the last one is done; disabling collects them at once.
/// Main thread only. Content type.
/// </summary>
[ContentType]
public sealed class AdvancedDismember : BaseNetComponent
{
    private readonly List<SceneObject> activeEffects = new(5);
    private readonly CallbackTimer.Handle cleanupHandle = new();
    private readonly CallbackTimer.Callback cleanup;

    public AdvancedDismember() => cleanup = Cleanup;

    public LimbDismemberData Decapitation { get; set; } = new();

    public LimbDismemberData Arm { get; set; } = new();

    public LimbDismemberData Hand { get; set; } = new();

    public LimbDismemberData UpperLeg { get; set; } = new();

    public LimbDismemberData LowerLeg { get; set; } = new();

    public LimbDismemberData Foot { get; set; } = new();

    public LimbDismemberData defaultBloodEffect { get; set; } = new();

    /// <summary>The effects showing now.</summary>
    [ContentIgnore]
    public IReadOnlyList<SceneObject> ActiveEffects => activeEffects;

    /// <summary>
    /// Shows the body part's blood effect on the limb: from the object pool at the limb with no turn, then turned so
    /// that its forward axis points from the limb's parent to the limb and attached to the limb; the shared clean-up
    /// is moved to the effect's length. Nothing when neither the part's nor the default entry has an effect.
    /// </summary>
    public void OnDismember(DAMAGETYPE part, Transform limb)
    {
        ArgumentNullException.ThrowIfNull(limb);
        var entry = part switch
        {
            DAMAGETYPE.LEG => LowerLeg,
            DAMAGETYPE.ARM => Arm,
            DAMAGETYPE.HAND => Hand,
            DAMAGETYPE.FOOT => Foot,
            DAMAGETYPE.THIGH => UpperLeg,
            DAMAGETYPE.HEAD => Decapitation,
            _ => null,
        };
        var template = entry?.effect ?? defaultBloodEffect?.effect;
        if (template is null || PoolUtility.Instantiate(template, limb.Position, Quaternion.Identity) is not { } effect)
        {
            return;
        }

        if (limb.Parent is { } parent && limb.Position - parent.Position is var along && along.LengthSquared() > 1e-12f)
        {
            var up = MathF.Abs(Vector3.Normalize(along).Y) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
            effect.Transform.Rotation = VectorMath.LookRotationSafe(along, up);
        }

        effect.Transform.SetParent(limb, keepWorldPose: true);
        CallbackTimer.Cancel(cleanupHandle);
        CallbackTimer.In(Utls.GetEffectDuration(effect), cleanup, cleanupHandle);
        activeEffects.Add(effect);
    }

    protected override void OnDisable()
    {
        CallbackTimer.Cancel(cleanupHandle);
        Cleanup();
    }

    /// <summary>Every active effect is detached and goes back to the pool.</summary>
    private void Cleanup()
    {
        foreach (var effect in activeEffects)
        {
            if (effect is { IsDestroyed: false })
            {
                effect.Transform.SetParent(null, keepWorldPose: true);
                PoolUtility.Destroy(effect);
            }
        }

        activeEffects.Clear();
    }
}
