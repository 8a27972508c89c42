using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;

namespace Engine.Navigation;

/// <summary>
/// Changes how the navigation bake sees the colliders of its object and of every object below it (down to the next
/// modifier, which then decides for its own part): with <see cref="ignoreFromBuild"/> they are left out, neither
/// ground nor obstacle. It is for bodies that move about without a rigid body, such as a player's: the grid is baked
/// once, so such a body would leave a hole where it stood at that moment, wherever it went afterwards. A change takes
/// effect at the next bake. Main thread.
/// </summary>
[ContentType]
public sealed class NavMeshModifier : Component
{
    /// <summary>Whether the bake leaves out the colliders of this object and of those below it.</summary>
    public bool ignoreFromBuild;

    /// <summary>Whether the bake leaves the collider out: the nearest enabled modifier on its object or above it says so.</summary>
    internal static bool IgnoresFromBuild(Collider collider)
    {
        for (Transform? t = collider.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<NavMeshModifier>() is { Enabled: true } modifier)
            {
                return modifier.ignoreFromBuild;
            }
        }

        return false;
    }
}
