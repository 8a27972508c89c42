using Engine.Assets;

namespace Quillfrost.Simulation;

/// <summary>
/// One attack of a monster, authored: its kind, the baked animation it plays and what the attack decision reads
/// (<see cref="aiData"/>). <see cref="MeleeAttackSetting"/> and <see cref="RangeAttackSettings"/> add what the
/// object side needs to carry the attack out. Content type, shared read-only; main thread.
/// </summary>
[ContentType]
public class AttackSettings : SettingsAsset
{
    public AttackSetting_TYPE type;

    public AnimationState gpu_animation;

    public AIAttackData aiData;
}
