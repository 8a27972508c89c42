using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Gameplay;

/// <summary>
/// One waypoint of an authored chain: how long to wait before it activates, how long to travel it, the next one,
/// the objects to activate and the event to run at its start, and the objects to deactivate and the event to run at
/// its end. Data only: what walks a chain is the scene's. Content type.
/// </summary>
[ContentType]
public sealed class MissionWayPoint : Component
{
    /// <summary>Seconds before the waypoint activates.</summary>
    public float delayBeforeActivate;

    /// <summary>Seconds to travel the waypoint.</summary>
    public float traverseTimeSec;

    /// <summary>The next waypoint of the chain; none at its end.</summary>
    public MissionWayPoint? nextWP;

    public List<SceneObject> ActivateOnStart = [];

    public SceneEvent OnStart = new();

    public List<SceneObject> DisableOnEnd = [];

    public SceneEvent OnEnd = new();
}
