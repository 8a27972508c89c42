using System.Numerics;
using Engine.Effects;
using Quillfrost.Core;

namespace Quillfrost.Characters;

public sealed partial class MeshFxController
{
    private readonly Dictionary<ParticleSystem, ParticleStartInfo> startParticleParameters = new(ReferenceEqualityComparer.Instance);

    /// <summary>The authored start values of each shaped system, recorded once and reused at every attachment.</summary>
    public IReadOnlyDictionary<ParticleSystem, ParticleStartInfo> StartParticleParameters => startParticleParameters;

    private void RecordParticleStarts()
    {
        foreach (var system in psForShape)
        {
            if (system is not null && !startParticleParameters.ContainsKey(system))
            {
                startParticleParameters[system] = new ParticleStartInfo(system.main.startSize, system.main.startSpeed, system.main.maxParticles, system.emission.rateOverTime);
            }
        }
    }

    /// <summary>
    /// Fits the particle systems to the target: they emit from its skinned mesh or its marker's first renderer, their
    /// start size and speed are divided by the renderer's mean world scale, the speed over their lifetime follows
    /// the target's size, and their emission and most particles grow with it (up to
    /// <see cref="particlePerMeterMaxMul"/>); the light shines only on targets larger than
    /// <see cref="lightEnableSize"/>, from the middle of the shape. Nothing without a marker.
    /// </summary>
    private void ShapeParticles()
    {
        if (_refMatReplacer is not { } marker)
        {
            return;
        }

        var meshShape = marker.Renderers.Count > 0 ? marker.Renderers[0] : null;
        float size = 1f;
        float scale = 1f;
        Vector3? centre = null;
        if (skinMeshRendShape is { IsDestroyed: false } skinned)
        {
            var bounds = skinned.bounds;
            size = bounds.Size.Length();
            scale = Average(skinned.Transform.LossyScale);
            centre = bounds.Center;
        }
        else if (meshShape is { IsDestroyed: false })
        {
            var bounds = meshShape.Bounds;
            size = bounds.Size.Length();
            scale = Average(meshShape.Transform.LossyScale);
            centre = bounds.Center;
        }

        float inverseScale = scale != 0f ? 1f / scale : 1f;
        foreach (var system in psForShape)
        {
            if (system is null)
            {
                continue;
            }

            // The systems are switched off while they are reshaped; one on the controller's own object stays on,
            // since switching it would switch the controller off too.
            var obj = system.SceneObject;
            bool toggle = obj != SceneObject;
            if (toggle)
            {
                obj.SetActive(false);
            }

            var shape = system.shape;
            if (shape.enabled)
            {
                if (skinMeshRendShape is { IsDestroyed: false } skinnedShape)
                {
                    shape.shapeType = ParticleSystemShapeType.SkinnedMeshRenderer;
                    shape.skinnedMeshRenderer = skinnedShape;
                }
                else if (meshShape is { IsDestroyed: false })
                {
                    shape.shapeType = ParticleSystemShapeType.MeshRenderer;
                    shape.meshRenderer = meshShape;
                }
            }

            if (startParticleParameters.TryGetValue(system, out var start))
            {
                var main = system.main;
                main.startSize = Utls.UpdateParticleParam(start.StartSize, main.startSize, inverseScale);
                main.startSpeed = Utls.UpdateParticleParam(start.StartSpeed, main.startSpeed, inverseScale);
                system.velocityOverLifetime.speedModifier = size;
                if (particlePerMeterAmountScale > -1f)
                {
                    float amount = MathF.Min(size * particlePerMeterAmountScale, particlePerMeterMaxMul);
                    system.emission.rateOverTime = Utls.UpdateParticleParam(start.emissionRateOverTime, system.emission.rateOverTime, amount);
                    main.maxParticles = (int)(start.maxParticle * amount);
                }
            }

            if (targetLight is not null)
            {
                targetLight.Enabled = size > lightEnableSize;
            }

            if (toggle)
            {
                obj.SetActive(true);
            }
        }

        if (targetLight is { Enabled: true } light && centre is { } middle)
        {
            light.Transform.Position = middle;
        }
    }

    private static float Average(Vector3 v) => Utls.Average(v);
}

/// <summary>A shaped system's authored start size and speed, most particles and emission rate.</summary>
public readonly record struct ParticleStartInfo(MinMaxCurve StartSize, MinMaxCurve StartSpeed, int maxParticle, MinMaxCurve emissionRateOverTime);
