using System.Numerics;
using Engine.Effects;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.NetObjects;

/// <summary>
/// Effects on the local player's own body, seen from its eyes: a burst where a shot strikes the chest would be drawn
/// at the camera, large soft discs covering the view for seconds. Such an effect is drawn small here (the other
/// clients draw it whole, from their own spawn or the remote visual the projectile's host sends). The local view is
/// first person while the main camera is within <see cref="FirstPersonReach"/> of the body. Main thread.
/// </summary>
public static class FirstPersonEffects
{
    /// <summary>The factor on the drawn size of the particles of an effect on one's own body.</summary>
    public const float OwnBodyDrawScale = 0.15f;

    /// <summary>Metres between the main camera and the body within which the view is the body's own eyes.</summary>
    public const float FirstPersonReach = 2.5f;

    /// <summary>Metres around the body's axis, and above its head, within which a point counts as on the body.</summary>
    public const float BodyReach = 0.8f;

    private static readonly List<ParticleSystem> Systems = [];

    /// <summary>The local player's body while the main camera looks from it, or none.</summary>
    public static PropShell? LocalBodySeenFromItsEyes()
    {
        if (Facade.myShell == 0 || NetObjManager.GetShell(Facade.myShell)?.playerControlledProp is not { IsDestroyed: false } body
            || Camera.Main is not { } camera)
        {
            return null;
        }

        return Vector3.Distance(camera.Transform.Position, body.Transform.Position) <= FirstPersonReach ? body : null;
    }

    /// <summary>Whether the struck transform belongs to the local player's body, seen from its eyes.</summary>
    public static bool OnOwnBody(Transform? struck) =>
        struck is not null && LocalBodySeenFromItsEyes() is { } body && struck.IsChildOf(body.Transform);

    /// <summary>Whether the point lies on the local player's body (near its axis, from its feet to above its head), seen from its eyes.</summary>
    public static bool OnOwnBody(Vector3 point)
    {
        if (LocalBodySeenFromItsEyes() is not { } body)
        {
            return false;
        }

        var feet = body.Transform.Position;
        var offset = point - feet;
        var across = new Vector2(offset.X, offset.Z).Length();
        var head = MathF.Max(Camera.Main!.Transform.Position.Y - feet.Y, 0f) + BodyReach;
        return across <= BodyReach && offset.Y >= -BodyReach && offset.Y <= head;
    }

    /// <summary>Draws the effect's particles small for this viewer, until they go back to their pool.</summary>
    public static void DrawSmall(SceneObject effect)
    {
        ArgumentNullException.ThrowIfNull(effect);
        effect.GetComponentsInChildren(Systems, includeInactive: true);
        foreach (var system in Systems)
        {
            system.drawScale = OwnBodyDrawScale;
        }

        Systems.Clear();
    }
}
