using Engine.Assets;
using Engine.Runtime;
using Quillfrost.Characters;

namespace Quillfrost.Gameplay;

/// <summary>
/// Gives the health component on its object (or on a parent) its drop table when it wakes, and the monster set-up
/// there too, which hands its own table to the health component when it sets the hit points: content cannot name
/// either table itself, which the characters hold as any settings asset. List it after whatever adds the health
/// component (a monster template's motion set). Content type; main thread.
/// </summary>
[ContentType]
public sealed class DeathDrop : Component
{
    /// <summary>The table the health component rolls at the death.</summary>
    public LootPackScriptable? table;

    protected override void Awake()
    {
        if ((GetComponent<SetupMonster>() ?? SceneObject.GetComponentInParent<SetupMonster>()) is { } setup)
        {
            setup.deathDrop = table;
        }

        if ((GetComponent<HealthManager>() ?? SceneObject.GetComponentInParent<HealthManager>()) is { } health)
        {
            health.deathDrop = table;
        }
    }
}
