using Engine.Audio;
using Engine.Messaging;
using Engine.Physics;
using Engine.Runtime;

namespace Quillfrost.Characters;

/// <summary>
/// Base of components that do something at a chosen moment of their object's life (<see cref="triggerEvent"/>): by
/// hand only, when it starts, is created or destroyed, when a contact begins or ends, when it is enabled or
/// disabled, at the prop's spawn notice, or when the "SceneStart" message arrives. At each of those moments the
/// component fires <see cref="_OnEventTriggered"/> when the moment is the chosen one. Main thread only.
/// </summary>
public abstract class AudioTriggerBase : Component, ICollisionEnterHandler, ICollisionExitHandler
{
    /// <summary>The bus message that a scene has started.</summary>
    public const string SceneStartMessage = "SceneStart";

    private readonly MessageHandler onSceneStart;
    private bool subscribed;

    protected AudioTriggerBase()
    {
        onSceneStart = _ => Check(EventType.SceneStart);
    }

    /// <summary>The moments at which a trigger may fire.</summary>
    public enum EventType
    {
        Manual = 0,
        Start = 1,
        Awake = 2,
        Destroy = 3,
        CollisionEnter = 4,
        CollisionExit = 5,
        Enable = 6,
        Disable = 7,
        Spawn = 8,
        SceneStart = 9,
    }

    /// <summary>The moment at which the trigger fires.</summary>
    public EventType triggerEvent { get; set; } = EventType.Start;

    /// <summary>The prop's spawn notice.</summary>
    public void OnSpawn() => Check(EventType.Spawn);

    public void OnCollisionEnter(Collision collision) => Check(EventType.CollisionEnter);

    public void OnCollisionExit(Collision collision) => Check(EventType.CollisionExit);

    /// <summary>What the trigger does when it fires.</summary>
    protected abstract void _OnEventTriggered();

    protected override void Awake()
    {
        MessageBus.Subscribe(SceneStartMessage, onSceneStart);
        subscribed = true;
        Check(EventType.Awake);
    }

    protected override void Start() => Check(EventType.Start);

    protected override void OnEnable() => Check(EventType.Enable);

    protected override void OnDisable() => Check(EventType.Disable);

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            MessageBus.Unsubscribe(SceneStartMessage, onSceneStart);
            subscribed = false;
        }

        if (triggerEvent == EventType.Destroy && SoundItems.ControllerExists)
        {
            _OnEventTriggered();
        }
    }

    private void Check(EventType moment)
    {
        if (moment == triggerEvent)
        {
            _OnEventTriggered();
        }
    }
}
