using Engine.Timing;

namespace Engine.Runtime;

/// <summary>
/// Behaviour attached to a scene object. Override only the callbacks you need: only overridden callbacks register
/// with the loop. Callbacks run on the main thread:
/// <list type="bullet">
/// <item><see cref="Awake"/> once, when the component is added to an active object or its object first becomes
/// active (an object in a scene that is still loading waits for the load to complete).</item>
/// <item><see cref="OnEnable"/> / <see cref="OnDisable"/> each time it becomes active and enabled, or stops being so.</item>
/// <item><see cref="Start"/> once, before its first fixed update, update or late update, at the start of the next
/// loop phase after it was first enabled.</item>
/// <item><see cref="FixedUpdate"/>, <see cref="Update"/>, <see cref="LateUpdate"/> each frame while active and
/// enabled, in the order the components were enabled.</item>
/// <item><see cref="OnDestroy"/> when destroyed (after <see cref="OnDisable"/>), only if it had awoken.</item>
/// <item><see cref="OnApplicationQuit"/> when a quit request goes ahead.</item>
/// </list>
/// An exception thrown by a callback is logged and the frame goes on. Components are created only through
/// <see cref="SceneObject.AddComponent{T}"/>. Subsystems add callbacks of their own (collision and trigger
/// callbacks, for instance) as interfaces a component implements; <see cref="SceneObject.GetComponents{T}"/>
/// finds them by interface type.
/// </summary>
public abstract partial class Component : EngineObject
{
    private SceneObject? owner;

    // The object's transform, kept from the attach: reading it is one load, not two, which a crowd's agents and
    // figures feel in every frame.
    private Transform? transform;
    private bool enabled = true;
    private int fixedSlot = -1;
    private int updateSlot = -1;
    private int lateSlot = -1;

    protected Component()
    {
        TypeInfo = ComponentTypeInfo.Get(GetType());
    }

    /// <summary>The scene object this component is attached to; main thread.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException(
        "A component is created through SceneObject.AddComponent, never on its own.");

    /// <summary>The transform of this component's scene object; main thread.</summary>
    public Transform Transform => transform ?? SceneObject.Transform;

    /// <summary>The scene object's name; main thread.</summary>
    public override string Name
    {
        get => owner?.Name ?? GetType().Name;
        set => SceneObject.Name = value;
    }

    /// <summary>The scene object's tag; main thread.</summary>
    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    /// <summary>
    /// Whether the component wants callbacks; it receives them while this is set and its object is active in the
    /// hierarchy. Setting it calls <see cref="OnEnable"/> or <see cref="OnDisable"/> at once. A transform is always
    /// enabled. Main thread.
    /// </summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || this is Transform || IsDestroyed)
            {
                return;
            }

            enabled = value;
            if (value)
            {
                Loop.Lifecycle.TryEnable(this);
            }
            else
            {
                Loop.Lifecycle.TryDisable(this);
            }
        }
    }

    /// <summary>Whether it is enabled and its object active, that is between its OnEnable and OnDisable; main thread.</summary>
    public bool IsActiveAndEnabled => EnabledState;

    internal ComponentTypeInfo TypeInfo { get; }

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool StartQueued { get; set; }

    /// <summary>Between OnEnable and OnDisable: registered with the loop.</summary>
    internal bool EnabledState { get; set; }

    internal bool DestroyCalled { get; set; }

    /// <summary>Whether the scene object's tag equals the text; main thread.</summary>
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    internal void Attach(SceneObject sceneObject)
    {
        owner = sceneObject;
        transform = sceneObject.Transform;
    }

    internal int GetSlot(CallbackPhase phase) => phase switch
    {
        CallbackPhase.FixedUpdate => fixedSlot,
        CallbackPhase.Update => updateSlot,
        _ => lateSlot,
    };

    internal void SetSlot(CallbackPhase phase, int slot)
    {
        switch (phase)
        {
            case CallbackPhase.FixedUpdate:
                fixedSlot = slot;
                break;
            case CallbackPhase.Update:
                updateSlot = slot;
                break;
            default:
                lateSlot = slot;
                break;
        }
    }

    internal void InvokeAwake() => Awake();

    internal void InvokeOnEnable() => OnEnable();

    internal void InvokeStart() => Start();

    internal void InvokeUpdate() => Update();

    internal void InvokeFixedUpdate() => FixedUpdate();

    internal void InvokeLateUpdate() => LateUpdate();

    internal void InvokeOnDisable() => OnDisable();

    internal void InvokeOnDestroy() => OnDestroy();

    internal void InvokeOnApplicationQuit() => OnApplicationQuit();

    /// <summary>Once, when the component first becomes active; other components of the object already exist.</summary>
    protected virtual void Awake()
    {
    }

    /// <summary>Each time the component becomes active and enabled.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Once, before the component's first fixed update, update or late update.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Once per frame, after input is polled.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Once per fixed step; <see cref="Time.DeltaTime"/> reads the fixed step here.</summary>
    protected virtual void FixedUpdate()
    {
    }

    /// <summary>Once per frame, after every update and the routines.</summary>
    protected virtual void LateUpdate()
    {
    }

    /// <summary>Each time the component stops being active and enabled, and before it is destroyed.</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>When the component or its object is destroyed, after <see cref="OnDisable"/>.</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <summary>When a quit request goes ahead, before the loop stops.</summary>
    protected virtual void OnApplicationQuit()
    {
    }
}
