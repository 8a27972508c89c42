using System.Numerics;
using Engine.Entities.Mathematics;
using Engine.Physics;
using Engine.Random;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Characters;

public sealed partial class SurfaceManager
{
    /// <summary>
    /// The layers whose colliders can carry a decal: every layer but ignore-raycast (2), water (4), ragdoll (22),
    /// remote player (23), trigger (27), debris (29) and local player (30).
    /// </summary>
    public const int ExternalBlockersMask = ~((1 << 2) | (1 << 4) | (1 << 22) | (1 << 23) | (1 << 27) | (1 << 29) | (1 << 30));

    /// <summary>
    /// Lays one pooled particle on the surface under the placed decal, when the effect has a particle pool: tested
    /// at its four corners first while the decal manager's budget of immediate tests lasts (the test does not count
    /// against it). On a static surface the slot comes back by itself after 20 s; on a moving object the object's
    /// updater carries it along. No free slot skips it; the rest of the effect stands.
    /// </summary>
    private static void SpawnParticleDecal(SurfaceEffect effect, Transform decal, Transform? hitTransform, Vector3 normal, bool isStatic)
    {
        if (effect.m_ParticlePoolTemplate is { } template && effect.pp is not { IsDestroyed: false })
        {
            effect.pp = template.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponentInChildren<ParticlePool>();
        }

        if (effect.pp is not { IsDestroyed: false } pool)
        {
            return;
        }

        float size = EngineRandom.Range(pool.MinSize, pool.MaxSize);
        if (DecalManager.m_QuadTestRate < DecalManager.QuadTestBudget && !CornersLie(decal, size, effect.AllowEdgeOverlap))
        {
            return;
        }

        if (isStatic)
        {
            int slot = pool.GetFreeParticleIndex(true);
            if (slot < 0)
            {
                return;
            }

            var look = EulerAngles.FromRotation(VectorMath.LookRotationSafe(-normal, UpFor(normal)));
            var rotation = new Vector3(look.X, look.Y, EngineRandom.Range(0, 360));
            pool.UpdateParticle(slot, size, decal.Position + (normal * ((slot % 5) * 0.00001f)), rotation);
        }
        else
        {
            int slot = pool.GetFreeParticleIndex(false);
            if (slot < 0 || hitTransform is null)
            {
                if (slot >= 0)
                {
                    pool.ReturnIndex(slot, true);
                }

                return;
            }

            var updater = hitTransform.GetComponent<DynamicParticleDecalUpdater>() ?? hitTransform.SceneObject.AddComponent<DynamicParticleDecalUpdater>();
            updater.AddParticle(pool, slot, size, decal.Position + (normal * ((slot % 5) * 0.00001f)), normal);
        }
    }

    /// <summary>
    /// Whether the four corners of a square of half size <paramref name="size"/> on the decal (drawn in by the edge
    /// overlap) each lie over a collider of the external-blockers layers, and, for a decal with a parent, over that
    /// parent: a ray of 0.2 from 0.1 in front of each corner back along the decal's forward axis.
    /// </summary>
    private static bool CornersLie(Transform decal, float size, float edgeOverlap)
    {
        float inset = 1f - (2f * edgeOverlap);
        var forward = decal.Forward;
        var parent = decal.Parent;
        for (int i = 0; i < 4; i++)
        {
            var local = i switch
            {
                0 => new Vector3(-size, -size, 0f),
                1 => new Vector3(-size, size, 0f),
                2 => new Vector3(size, size, 0f),
                _ => new Vector3(size, -size, 0f),
            };
            var corner = decal.TransformPoint(local * inset);
            if (!Physics.Raycast(corner + (forward * 0.1f), -forward, out var hit, 0.2f, ExternalBlockersMask)
                || (parent is not null && !IsOn(hit, parent)))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether a ray's hit lies on the transform: its collider's object or that collider's body.</summary>
    internal static bool IsOn(in RaycastHit hit, Transform surface) =>
        hit.Collider is { } collider && (collider.Transform == surface || hit.Transform == surface);

    /// <summary>An up hint that is never along the direction, for look rotations along surface normals.</summary>
    internal static Vector3 UpFor(Vector3 direction) =>
        MathF.Abs(Vector3.Normalize(direction).Y) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
}
