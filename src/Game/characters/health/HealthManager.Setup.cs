using Engine.Assets;
using Engine.Characters;
using Engine.Entities.Core;
using Engine.Logging;
using Engine.Messaging;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Characters;

public partial class HealthManager
{
    /// <summary>Text of the bus message sent when the local player's body's health component is disabled.</summary>
    public const string LocalPlayerPropRemovedMessage = "LocalPlayerPropRemoved";

    /// <summary>
    /// The unscaled maximum: the one of creation, or the latest authored since (a set-up's hit points written after
    /// this component woke, <see cref="OverrideMaxHealthByMultiplier"/>); a boss's maximum is scaled from it at each
    /// spawn.
    /// </summary>
    [ContentIgnore]
    public int BaseMaxHealth => unscaledMaxHealth;

    protected override void Awake() => SetUp();

    /// <summary>
    /// The creation set-up: the score component, the weakness sets, the ragdoll and its weights (or, without one, the
    /// colliders below this object), the hit reaction, the maximum health and the limb cache. Subclasses extend it.
    /// </summary>
    protected virtual void SetUp()
    {
        scoreComponent ??= GetComponent<IScoreTarget>() ?? GetComponentInParent<IScoreTarget>();
        if (weaknesses.Count == 0)
        {
            GetComponentsInChildren(weaknesses);
        }

        // The ragdoll is a sibling of the health component below the character's root, or, on a root object, below it.
        var searchRoot = Transform.Parent?.SceneObject ?? SceneObject;
        ragdoll = searchRoot.GetComponentInChildren<RagdollPuppet>();
        if (ragdoll is not null)
        {
            originalpinWeight = ragdoll.pinWeight;
            originalmuscleWeight = ragdoll.muscleWeight;
        }
        else
        {
            GetComponentsInChildren(storedColliders);
        }

        hitReaction = GetComponent<HitReaction>();
        if (healthSettings is { maxHealth: > 0 } settings)
        {
            genericHealth = settings.maxHealth;
        }

        originalGenericHealth = genericHealth;
        unscaledMaxHealth = originalGenericHealth;
        spawnedMaxHealth = originalGenericHealth;
        if (originalGenericHealth <= 0)
        {
            // A maximum of 0 would divide by zero in the death progress and the local health message; those treat
            // the health share as 0 instead, and the content is told about once here.
            Log.Warning($"HealthManager on {SceneObject.Name}: the maximum health is {originalGenericHealth}; its health share counts as 0");
        }

        limbRoot ??= Transform;
        BuildLimbCache();
    }

    /// <summary>The prop's first set-up: the health block is appended to its data variables, once.</summary>
    public void AllocateNetHandle()
    {
        if (GetPropShell() is { } prop && healthNetDataHandle == PropShell.InvalidDataID)
        {
            healthNetDataHandle = prop.GetNextFreeDataID();
            prop.BoundReceivedValues(healthNetDataHandle, this);
        }
    }

    /// <summary>
    /// The spawn reset, on every client when the prop is spawned: the weakness set for the player count, a boss's
    /// latest authored maximum scaled by the difficulty, no dead tag and the pose tracking back, a player body's death regeneration, the owner's
    /// regeneration, full health, no invulnerability, no deaths, and a resurrection that clears a past death.
    /// </summary>
    public void OnSpawn()
    {
        float bossScale = BossDifficultyScale();
        ChooseWeaknessSet(bossScale);
        var prop = GetPropShell();
        if (originalGenericHealth != spawnedMaxHealth)
        {
            // Authored since the last spawn (a set-up that woke after this component writes the field itself).
            unscaledMaxHealth = originalGenericHealth;
        }

        if (prop is { IsBoss: true })
        {
            // Scaled from the unscaled maximum, so a pooled boss spawned again is not scaled twice.
            originalGenericHealth = (int)(unscaledMaxHealth * bossScale);
            genericHealth = originalGenericHealth;
        }

        spawnedMaxHealth = originalGenericHealth;
        if (prop is not null)
        {
            // A spawned prop is alive, also a player's body carried dead or dead-tagged into the next scene.
            RemoveDeadTag(prop);
            prop.OnRevived();
        }

        if (prop is not null && (PROP_TYPE)prop.propInfo.propType == PROP_TYPE.PROP_AVATAR)
        {
            RaiseDeathRegeneration();
        }

        StartRegeneration();
        CurHealth = MaxHealth;
        TimeTillInvulnerabilityEnd = 0;
        CurDeathCount = 0;
        Resurrect_RPC(MaxHealth, false);
    }

    /// <summary>
    /// Scales the maximum by the factor, rounded toward zero; the unscaled maximum a boss's next spawn scales goes
    /// with it, so the change outlives that spawn.
    /// </summary>
    public void OverrideMaxHealthByMultiplier(float factor)
    {
        originalGenericHealth = (int)(originalGenericHealth * factor);
        unscaledMaxHealth = (int)(unscaledMaxHealth * factor);
        spawnedMaxHealth = originalGenericHealth;
    }

    /// <summary>The entity conversion: the entity gets a <see cref="Health"/> of 0 (it carries no live value).</summary>
    public virtual void Convert(Entity entity, EntityManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        manager.AddComponent(entity, new Health { health = 0 });
    }

    protected override void OnDisable()
    {
        StopRegeneration();
        if (IsLocalPlayerBody(GetPropShell()))
        {
            MessageBus.Send(LocalPlayerPropRemovedMessage);
        }

        OnDeathEventProp.RemoveAllListeners();
    }

    private static float BossDifficultyScale() => GameRunTime.HasInstance && GameRunTime.Instance is { } runTime ? runTime.GetBossDifficultyScale() : 1f;
}
