using System.Globalization;
using System.Text;
using Quillfrost.Characters;
using Quillfrost.Gameplay;
using Quillfrost.NetObjects;
using Burn = Quillfrost.Characters.Authoring.Burn;

namespace Quillfrost.Desktop;

/// <summary>The scene report's first fields: animation phase, health, death, severed limbs, burn level, destructible parts.</summary>
internal sealed partial class SceneReport
{
    private readonly List<GenericDismembering> limbs = [];

    /// <summary>
    /// " phase K": layer 0's animation phase on the character's state machine, which the owner's sync writes and
    /// sends and a peer's applies on receipt, so both read the phase the sync carried.
    /// </summary>
    private static void Phase(SceneReport report, StringBuilder line, PropShell prop)
    {
        if (prop.skinnedAnimator is SkinnedAnimator { animator: { } animator })
        {
            line.Append(" phase ").Append(animator.GetInteger(AnimatorParamID.MOTION_PHASE_NAMES_0).ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// " health H/M": the networked health and its authored full amount. A destructible system's parts are health
    /// components too, but one part's health is not the object's; its parts field tells of them instead.
    /// </summary>
    private static void Health(SceneReport report, StringBuilder line, PropShell prop)
    {
        if (prop.healthM is { } health and not DestructablePart)
        {
            var invariant = CultureInfo.InvariantCulture;
            line.Append(" health ").Append(health.CurHealth.ToString(invariant)).Append('/').Append(health.originalGenericHealth.ToString(invariant));
        }
    }

    /// <summary>Whether the prop's own health component has died (a destructible system's parts do not count).</summary>
    internal static bool IsDead(PropShell prop) => prop.healthM is { Died: true } and not DestructablePart;

    /// <summary>" dead": the prop's health component has died.</summary>
    private static void Dead(SceneReport report, StringBuilder line, PropShell prop)
    {
        if (IsDead(prop))
        {
            line.Append(" dead");
        }
    }

    /// <summary>" severed A,B": the names of the limbs severed, in the order of the body's parts.</summary>
    private static void Severed(SceneReport report, StringBuilder line, PropShell prop)
    {
        var limbs = report.limbs;
        prop.GetComponentsInChildren(limbs, includeInactive: true);
        bool first = true;
        foreach (var limb in limbs)
        {
            if (!limb.died)
            {
                continue;
            }

            line.Append(first ? " severed " : ",").Append(limb.SceneObject.Name);
            first = false;
        }

        limbs.Clear();
    }

    /// <summary>" burn L": the burn level, where the prop can burn.</summary>
    private static void Burning(SceneReport report, StringBuilder line, PropShell prop)
    {
        if (prop.GetComponentInChildren<Burn>(includeInactive: true) is { } burn)
        {
            line.Append(" burn ").Append(burn.Level.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>" parts N/M joints J": a destructible system's live parts, all its parts, and the joints holding them.</summary>
    private static void Parts(SceneReport report, StringBuilder line, PropShell prop)
    {
        if (prop.GetComponentInChildren<DestructableSystem>() is not { } system)
        {
            return;
        }

        int live = 0;
        int all = system.Parts.Count;
        if (system.CloneGO is { } slots)
        {
            all = slots.Length;
            foreach (var slot in slots)
            {
                if (slot is { IsDestroyed: false } && slot.GetComponent<DestructablePart>() is { Died: false })
                {
                    live++;
                }
            }
        }

        var invariant = CultureInfo.InvariantCulture;
        line.Append(" parts ").Append(live.ToString(invariant)).Append('/').Append(all.ToString(invariant))
            .Append(" joints ").Append(system.JointCount.ToString(invariant));
    }
}
