using Engine.Assets;
using Engine.Characters;

namespace Quillfrost.Characters;

/// <summary>
/// A ragdoll behaviour that gives every muscle fixed multipliers whenever the ragdoll activates it or comes back to
/// life: max force, muscle weight and impulse by the fields, and a muscle damper addition of 1000.
/// </summary>
[ContentType]
public sealed class BehaviourPlayer : PuppetBehaviourBase
{
    public const float MuscleDamperAdd = 1000f;

    public float maxForceMlp = 10f;
    public float muscleWeightMlp = 10f;
    public float impulseMlp = 10f;

    /// <summary>Sets each muscle's multipliers.</summary>
    public void ApplyPlayerSetting()
    {
        if (Puppet is not { } puppet)
        {
            return;
        }

        foreach (var muscle in puppet.muscles)
        {
            muscle.state.maxForceMlp = maxForceMlp;
            muscle.state.muscleWeightMlp = muscleWeightMlp;
            muscle.state.impulseMlp = impulseMlp;
            muscle.state.muscleDamperAdd = MuscleDamperAdd;
        }
    }

    protected override void OnReactivate() => ApplyPlayerSetting();

    protected override void OnActivate() => ApplyPlayerSetting();
}
