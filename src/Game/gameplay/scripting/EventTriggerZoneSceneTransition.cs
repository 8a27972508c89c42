using Engine.Assets;

namespace Quillfrost.Gameplay;

/// <summary>
/// A <see cref="EventTriggerZone"/> that leads to another scene: it carries the scene's name for the scene event it
/// fires, which decides what happens; the zone itself does not use it. Content type; main thread only.
/// </summary>
[ContentType]
public sealed class EventTriggerZoneSceneTransition : EventTriggerZone
{
    /// <summary>The scene the zone leads to.</summary>
    public string sceneNameToTransitionTo = string.Empty;
}
