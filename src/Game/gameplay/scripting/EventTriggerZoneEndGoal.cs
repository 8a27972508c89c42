using Engine.Assets;

namespace Quillfrost.Gameplay;

/// <summary>
/// The zone at a mission's end goal: a <see cref="EventTriggerZone"/> that scenes mark as the goal (what its event
/// does, ending the mission say, is the scene's). Content type; main thread only.
/// </summary>
[ContentType]
public sealed class EventTriggerZoneEndGoal : EventTriggerZone
{
}
