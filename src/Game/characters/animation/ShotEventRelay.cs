using Engine.Assets;
using Engine.Runtime;
using Quillfrost.NetObjects;

namespace Quillfrost.Characters;

/// <summary>
/// Sits on a monster's animated object, where its clips' events arrive, and hands the shot event "AE_DoShoot" to the
/// prop's own object, where the shooters that fire it sit. The shooter decides whether a shot follows (only the
/// creature's host remembers a target). Main thread.
/// </summary>
[ContentType]
public sealed class ShotEventRelay : Component
{
    /// <summary>The name of the shot event, in the clips and on the shooters.</summary>
    public const string ShotEvent = "AE_DoShoot";

    private PropShell? prop;

    /// <summary>The clip's shot: passed on to the prop's object; nothing without a prop, or when this is the prop's object.</summary>
    public void AE_DoShoot()
    {
        prop ??= GetComponentInParent<PropShell>();
        if (prop is { IsDestroyed: false } shell && !ReferenceEquals(shell.SceneObject, SceneObject))
        {
            shell.SceneObject.SendMessage(ShotEvent);
        }
    }
}
