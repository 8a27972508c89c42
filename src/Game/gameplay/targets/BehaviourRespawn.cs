using Engine.Assets;
using Engine.Characters;
using Engine.Physics;

namespace Quillfrost.Gameplay;

/// <summary>
/// A ragdoll behaviour that gives a revived ragdoll its colliders back: when the ragdoll reactivates it, the object
/// of every collider of every muscle (inactive ones too) is activated again, since a death may have switched some
/// off, and the behaviour enables itself. Main thread, inside the ragdoll's revival. Content type.
/// </summary>
[ContentType]
public sealed class BehaviourRespawn : PuppetBehaviourBase
{
    private readonly List<Collider> colliders = [];

    protected override void OnReactivate()
    {
        if (Puppet is not { } puppet)
        {
            return;
        }

        foreach (var muscle in puppet.muscles)
        {
            if (muscle.transform is not { IsDestroyed: false } body)
            {
                continue;
            }

            body.SceneObject.GetComponentsInChildren(colliders, includeInactive: true);
            foreach (var collider in colliders)
            {
                collider.SceneObject.SetActive(true);
            }
        }

        colliders.Clear();
        Enabled = true;
    }
}
