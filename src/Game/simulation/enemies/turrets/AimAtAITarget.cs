using System.Numerics;
using Engine.Assets;
using Engine.Characters;
using Engine.Entities.Core;
using Engine.Entities.Mathematics;
using Engine.Entities.Systems;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.NetObjects;

namespace Quillfrost.Simulation;

/// <summary>
/// Keeps a creature's aiming transforms (a head, a gun) pointed at its first chosen target, through the aim-target
/// registry: each frame, snapped or blended by <see cref="rotationSpeed"/> × frame time (a factor of 1 or more
/// reaches the target exactly), with the parent's up as up, then clamped by the transform's rotation limit. The
/// routine starts at each spawn of the prop and ends when the component is disabled. Main thread.
/// </summary>
[ContentType]
public sealed class AimAtAITarget : BaseNetComponent
{
    /// <summary>The running aiming routine.</summary>
    public RoutineHandle handle;

    /// <summary>The default world's entity manager, taken at spawn.</summary>
    public EntityManager? em;

    /// <summary>Transforms to point at the target, in order; each must have a parent.</summary>
    public Transform[] aimingTransforms = [];

    /// <summary>Snap instead of turning gradually.</summary>
    public bool instantRotation;

    /// <summary>Blend factor per second of the gradual turn.</summary>
    public float rotationSpeed = 30f;

    /// <summary>Per aiming transform its rotation limit, or none; found at spawn and switched off, applied by the routine.</summary>
    public RotationLimit?[] aimingTransformLimits = [];

    /// <summary>The spawn notice: finds the limits, switches them off and starts the aiming routine.</summary>
    public void OnSpawn()
    {
        em = World.DefaultWorld?.EntityManager;
        aimingTransformLimits = new RotationLimit?[aimingTransforms.Length];
        for (int i = 0; i < aimingTransforms.Length; i++)
        {
            if (aimingTransforms[i]?.GetComponent<RotationLimit>() is { } limit)
            {
                limit.Enabled = false;
                aimingTransformLimits[i] = limit;
            }
        }

        Routines.Kill(handle);
        handle = Routines.Run(UpdateAiming(), this);
    }

    /// <summary>The aiming routine: one aiming step a frame while the component is active and enabled.</summary>
    public IEnumerator<Wait> UpdateAiming()
    {
        while (IsActiveAndEnabled)
        {
            AimOnce(Time.DeltaTime);
            yield return Wait.NextFrame;
        }
    }

    /// <summary>One aiming step of <paramref name="deltaTime"/>: toward the first target's aim transform, if it has one.</summary>
    internal void AimOnce(float deltaTime)
    {
        if (em is null || GetPropShell() is not { } prop || !em.Exists(prop.UCSEntity))
        {
            return;
        }

        if (!em.TryGetBuffer<HasTarget>(prop.UCSEntity, out var targets) || targets.IsEmpty)
        {
            return;
        }

        if (TransformTargetManager.Instance?.GetTransform(targets[0].targetPropId) is not { } target)
        {
            return;
        }

        float factor = MathF.Min(rotationSpeed * deltaTime, 1f);
        for (int i = 0; i < aimingTransforms.Length; i++)
        {
            var aiming = aimingTransforms[i];
            if (aiming is null)
            {
                continue;
            }

            var up = aiming.Parent?.Up ?? Vector3.UnitY;
            var look = VectorMath.LookRotationSafe(target.Position - aiming.Position, up);
            aiming.Rotation = instantRotation ? look : VectorMath.Slerp(aiming.Rotation, look, factor);
            if (i < aimingTransformLimits.Length && aimingTransformLimits[i] is { } limit)
            {
                limit.Apply();
            }
        }
    }

    /// <inheritdoc />
    protected override void OnDisable() => Routines.Kill(handle);
}
