using Engine.Assets;
using Engine.Runtime;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// Scene events at two points of a prop's life: <see cref="creationEvent"/> when the component is created, and
/// <see cref="beforeOnSpawn"/> on the prop's "BeforeOnSpawn" (just before each spawn), when its condition holds.
/// Content type; main thread only.
/// </summary>
[ContentType]
public sealed class LifecycleEventHelper : Component
{
    public SceneEvent creationEvent = new();

    /// <summary>Must be set and answer true for <see cref="beforeOnSpawn"/> to fire.</summary>
    public Condition? beforeOnSpawnCondition;

    public SceneEvent beforeOnSpawn = new();

    /// <summary>The prop's "BeforeOnSpawn": fires <see cref="beforeOnSpawn"/> when the condition is set and holds.</summary>
    public void BeforeOnSpawn()
    {
        if (beforeOnSpawnCondition is { } condition && condition.Evaluate())
        {
            beforeOnSpawn.Invoke();
        }
    }

    protected override void Awake() => creationEvent.Invoke();
}
