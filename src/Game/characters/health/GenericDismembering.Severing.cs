using System.Numerics;
using Engine.Effects;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Characters;

public sealed partial class GenericDismembering
{
    /// <summary>
    /// Severs the limb, on every client: a piece of the limb's meshes is spawned (or, without
    /// <see cref="createLimbOnDismember"/>, the meshes are only hidden); the limb's first particle system goes; a lost
    /// leg part cripples the character, unless the fatality is <see cref="Fatality.FullBodyExplode"/> (the motion
    /// controller hears <see cref="CombatMessageIds.MSG_DEFENDER_LEG_GONE"/> only while the character could still
    /// walk); the manager hears of the loss; the limb and those below it leave the crawl list; and the character dies
    /// when the limb was vital, the crippling kills, or no crawling limb is left.
    /// </summary>
    public void LimbDie(uint attackerPropId, Vector3 hitPosition, Vector3 force, Fatality fatality)
    {
        died = true;
        if (createLimbOnDismember && NewPiece() is { } piece)
        {
            SpawnLimb(attackerPropId, piece, hitPosition, force, ChanceOfExplodeOnSpawn);
        }
        else
        {
            meshesTree?.HideTree();
        }

        if (GetComponentInChildren<ParticleSystem>() is { } particles)
        {
            Destroy(particles);
        }

        if (manager is not { IsDestroyed: false } owner)
        {
            return;
        }

        bool cripple = false;
        if (fatality != Fatality.FullBodyExplode && IsLegPart(bodyPart))
        {
            if (owner.canWalk && owner.GetPropShell() is { mc: { } controller })
            {
                MotionMessages.SendCombat(controller, CombatMessageIds.MSG_DEFENDER_LEG_GONE, hitPosition);
            }

            if (!owner.isDead)
            {
                owner.canWalk = false;
            }

            cripple = owner.dieOnCripple;
        }

        owner.OnLimbDie(bodyPart, associatedBone, Transform, dieOnDismember);
        owner.LeaveCrawlList(this);
        if (dieOnDismember || cripple || owner.limbsRequiredForCrawl.Count == 0)
        {
            owner.Die(Vector3.Zero);
        }
    }

    /// <summary>
    /// Sets up a severed piece, on every client (also for the networked limb prop of command 10, with attacker 0):
    /// the limb's mesh tree is baked into it; then, unless a roll of 0 to 99 falls below
    /// <paramref name="explodeChance"/> (a percent), it flies: a rigid body of the limb's mass takes ten times the
    /// force at the position, and the piece is taken away after <see cref="PieceLifetime"/> seconds. Otherwise it
    /// explodes: a health component on it or above it that allows it dies locally, else the prop it belongs to is
    /// asked to die (by its owner); with neither it stays as baked. Nothing happens without a piece.
    /// </summary>
    public void SpawnLimb(uint attackerPropId, SceneObject? limbProp, Vector3 hitPosition, Vector3 force, float explodeChance)
    {
        if (limbProp is not { IsDestroyed: false })
        {
            return;
        }

        var piece = LimbPiece.Of(limbProp, LimbPiece.PieceOrigin.Other);
        bool baked = meshesTree is { } tree && tree.Bake(null, piece, LimbPiecePool.Shared);
        if (!baked && piece.Origin == LimbPiece.PieceOrigin.Pool)
        {
            // A plain piece with nothing on it (every mesh was gone already) would only be an empty box.
            piece.Release();
            return;
        }

        int roll = RandomKeeper.globalRandom.NextInt(0, 100);
        if (roll >= explodeChance)
        {
            piece.Fly(mass, force * PieceImpulseFactor, hitPosition, PieceLifetime);
            return;
        }

        if (limbProp.GetComponentInParent<HealthManager>() is { AllowOutOfSync: true } health)
        {
            health.DoDied_RPC(0, 0, hitPosition, force, Fatality.None, DeathReason.ZeroHealth);
        }
        else if (limbProp.GetComponentInParent<PropShell>() is { } prop)
        {
            prop.DoDeath(attackerPropId, hitPosition, force);
        }
    }

    void IDismemberment.SpawnLimb(uint attackerPropId, SceneObject limbProp, Vector3 hitPosition, Vector3 force, float explodeChance) =>
        SpawnLimb(attackerPropId, limbProp, hitPosition, force, explodeChance);

    /// <summary>Whether losing the body part cripples: the leg parts.</summary>
    public static bool IsLegPart(DAMAGETYPE part) => part is DAMAGETYPE.LEG or DAMAGETYPE.FOOT or DAMAGETYPE.THIGH;

    /// <summary>
    /// The piece for a severing, at the mesh's world pose (the limb's without a mesh) with scale 1: a copy of the
    /// themed template when the limb has one, else a plain pooled piece. None when the themed template is missing.
    /// </summary>
    private SceneObject? NewPiece()
    {
        var source = mesh is { IsDestroyed: false } shown ? shown.Transform : Transform;
        SceneObject? piece;
        if (hasCustomLibResource)
        {
            if (AssetTheme.PropLookUpByResID(limbGameObjResourceId)?.LoadedTemplate is not { } template
                || PoolUtility.Instantiate(template, source.Position, source.Rotation) is not { } made)
            {
                return null;
            }

            LimbPiece.Of(made, LimbPiece.PieceOrigin.ObjectPool);
            piece = made;
        }
        else
        {
            piece = LimbPiecePool.Shared.Take().SceneObject;
            piece.Transform.SetPositionAndRotation(source.Position, source.Rotation);
        }

        piece.Transform.LocalScale = Vector3.One;
        return piece;
    }
}
