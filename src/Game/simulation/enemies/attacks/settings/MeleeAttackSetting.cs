using Engine.Assets;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Simulation;

/// <summary>A melee attack: the effect and sound it starts with, and the hit it deals. Content type, shared read-only.</summary>
[ContentType]
public sealed class MeleeAttackSetting : AttackSettings
{
    /// <summary>The resource id of the attack's effect template.</summary>
    public AssetReferenceResID? muzzleFX;

    /// <summary>Sound id played with the attack; empty for none.</summary>
    public string fireAudioID = string.Empty;

    public ImpactEvent? impactEvent;

    public int damage = 2;

    public int hitforce = 3;
}
