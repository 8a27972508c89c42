using System.Numerics;
using Engine.Assets;
using Engine.Messaging;
using Engine.Runtime;

namespace Engine.Characters;

/// <summary>
/// The character motion controller: it holds motions (<see cref="MotionBase"/>) in layers and, once per frame in
/// its update callback, picks and runs each layer's active motion (see <see cref="MotionBase"/> for the order),
/// then hands its animation state (phase, form, parameter and auto-clear per layer) to its
/// <see cref="AnimatorInterface"/>, or, without one, writes it into its animator's "L<i>n</i>MotionPhase",
/// "L<i>n</i>MotionForm" and "L<i>n</i>MotionParameter" parameters (clearing an auto-clear phase once the animator
/// has started a transition on it). It reads its input from <see cref="InputSource"/>, stands on ground by its
/// <see cref="ActorController"/>, gathers the animation's root motion (it receives its animator's movement when on
/// the animator's object, or through <see cref="AccumulateAnimatorMovement"/>), and, with a spread-update
/// character controller, updates only in its frame group.
/// <para>
/// Messages reach it at once: on the message bus under its own <see cref="MessageKey"/>, subscribed only while it
/// is enabled, or through <see cref="SendMessageImmediate"/>; each layer hands a message to its enabled motions in
/// order until one marks it handled. Main thread only; motions are added and asked on the main thread at any
/// lifecycle step.
/// </para>
/// </summary>
[ContentType]
public sealed partial class MotionController : Component, IAnimatorMoveReceiver
{
    private const int NamedLayers = 10;

    private static readonly int[] PhaseIds = Ids("L{0}MotionPhase");
    private static readonly int[] FormIds = Ids("L{0}MotionForm");
    private static readonly int[] ParameterIds = Ids("L{0}MotionParameter");

    private readonly List<MotionControllerLayer> layers = [];
    private readonly Dictionary<int, string> animatorNames = [];
    private readonly MotionActivatedMessage activatedMessage = new();
    private readonly MessageHandler busHandler;
    private MotionControllerState state = new() { AnimatorStates = [] };
    private IMotionInputSource? inputSource;
    private string? subscribedKey;
    private bool started;
    private float pendingDeltaTime;
    private int lastUpdateFrame = -1;
    private int updateIndex;
    private Vector3 gatheredMovement;
    private Quaternion gatheredRotation = Quaternion.Identity;

    public MotionController()
    {
        busHandler = OnBusMessage;
    }

    /// <summary>The bus key the controller listens on; empty means one of its own ("MotionController:" and its instance id).</summary>
    public string messageKey = string.Empty;

    /// <summary>The animator whose layers the motions play on; the first in this object or below it when none is set.</summary>
    public Animator? animator;

    /// <summary>The transform the character moves and turns as; none means this object's.</summary>
    public Transform? characterTransform;

    /// <summary>Raised for each message delivered to this controller, before its motions hear it; the message stays the sender's.</summary>
    public event Action<Message>? MessageReceived;

    /// <summary>Raised when a motion becomes active; the message is valid only during the call.</summary>
    public event Action<MotionActivatedMessage>? MotionActivated;

    /// <summary>The key senders use as the message type to reach this controller on the bus.</summary>
    public string MessageKey => string.IsNullOrEmpty(messageKey) ? subscribedKey ??= "MotionController:" + InstanceId : messageKey;

    /// <summary>The layers in index order; a controller has at least one once a motion was added.</summary>
    public IReadOnlyList<MotionControllerLayer> Layers => layers;

    /// <summary>The animation state handed to the animator interface; index = layer. Writable by reference.</summary>
    public ref MotionControllerState State => ref state;

    /// <summary>Takes the animation state in place of the animator parameters; none writes the parameters.</summary>
    public IAnimatorInterface? AnimatorInterface { get; set; }

    /// <summary>
    /// Where motions read input: the one set, else an <see cref="IMotionInputSource"/> component on this object or
    /// above it, else a neutral one. A miss is kept until the controller is enabled again.
    /// </summary>
    public IMotionInputSource InputSource
    {
        get
        {
            if (inputSource is Component { IsDestroyed: true } || (inputSource is null && !partsSearched))
            {
                inputSource = SceneObject.GetComponent<IMotionInputSource>() ?? SceneObject.GetComponentInParent<IMotionInputSource>();
                partsSearched = true;
            }

            return inputSource ?? NeutralMotionInputSource.Instance;
        }

        set => inputSource = value;
    }

    /// <summary>The scene object of the input source when it is a component, else this controller's.</summary>
    public SceneObject InputSourceOwner => InputSource is Component component ? component.SceneObject : SceneObject;

    /// <summary>The character controller on this object or below it; none when there is none (looked for again at the next enabling).</summary>
    public ActorController? ActorController
    {
        get
        {
            if (actorController is { IsDestroyed: false } found)
            {
                return found;
            }

            // A character without a controller is asked every update; the miss is kept until the next enabling.
            if (actorController is null && actorControllerSearched)
            {
                return null;
            }

            actorControllerSearched = true;
            return actorController = SceneObject.GetComponentInChildren<ActorController>(includeInactive: true);
        }
    }

    /// <summary>Whether the character stands on ground (always without a character controller).</summary>
    public bool IsGrounded => ActorController?.IsGrounded ?? true;

    /// <summary>The transform the character moves as: <see cref="characterTransform"/>, or this object's.</summary>
    public Transform CharacterTransform => characterTransform is { IsDestroyed: false } t ? t : Transform;

    /// <summary>The animation's movement of the current update, in the character's own frame, after the active motion's say on it.</summary>
    public Vector3 RootMotionMovement { get; private set; }

    /// <summary>The animation's turn of the current update, after the active motion's say on it.</summary>
    public Quaternion RootMotionRotation { get; private set; } = Quaternion.Identity;

    private ActorController? actorController;
    private bool actorControllerSearched;
    private bool partsSearched;

    /// <summary>Adds a motion to the layer (made as needed); answers it. It is initialised now when the controller has started. Main thread.</summary>
    public T AddMotion<T>(T motion, int layerIndex = 0)
        where T : MotionBase
    {
        ArgumentNullException.ThrowIfNull(motion);
        if (motion.Controller is not null)
        {
            throw new InvalidOperationException($"Motion {motion.Name} already belongs to a controller.");
        }

        var layer = EnsureLayer(layerIndex);
        motion.Controller = this;
        motion.Layer = layer;
        layer.Motions.Add(motion);
        if (started)
        {
            Prepare(motion);
        }

        return motion;
    }

    /// <summary>Makes sure the layer exists, playing on the animator layer given (its own index by default); answers it.</summary>
    public MotionControllerLayer EnsureLayer(int layerIndex, string? name = null, int animatorLayerIndex = -1)
    {
        if (layerIndex < 0 || layerIndex > 63)
        {
            throw new ArgumentOutOfRangeException(nameof(layerIndex), layerIndex, "A controller has layers 0 to 63.");
        }

        while (layers.Count <= layerIndex)
        {
            var index = layers.Count;
            layers.Add(new MotionControllerLayer(this, index, index == layerIndex && name is not null ? name : "Layer" + index, index == layerIndex && animatorLayerIndex >= 0 ? animatorLayerIndex : index));
        }

        if (state.AnimatorStates.Length < layers.Count)
        {
            var grown = new MotionLayerState[layers.Count];
            state.AnimatorStates.CopyTo(grown, 0);
            state.AnimatorStates = grown;
        }

        return layers[layerIndex];
    }

    /// <summary>The first motion of the type (or derived from it) in any layer; none when there is none.</summary>
    public T? GetMotion<T>()
        where T : MotionBase => GetMotion(typeof(T)) as T;

    /// <summary>The first motion of the type (or derived from it) in any layer.</summary>
    public MotionBase? GetMotion(Type type)
    {
        foreach (var layer in layers)
        {
            foreach (var motion in layer.Motions)
            {
                if (type.IsInstanceOfType(motion))
                {
                    return motion;
                }
            }
        }

        return null;
    }

    /// <summary>The first motion of that name.</summary>
    public MotionBase? GetMotion(string name)
    {
        foreach (var layer in layers)
        {
            foreach (var motion in layer.Motions)
            {
                if (string.Equals(motion.Name, name, StringComparison.Ordinal))
                {
                    return motion;
                }
            }
        }

        return null;
    }

    /// <summary>The active motion of the layer; none when it is idle or missing.</summary>
    public MotionBase? GetActiveMotion(int layerIndex = 0) => (uint)layerIndex < (uint)layers.Count ? layers[layerIndex].ActiveMotion : null;

    /// <summary>
    /// Asks for the motion to be activated with the parameter at its layer's next update, when the layer's active
    /// motion lets it take over (a refused request waits for a later update; a newer request of at least the same
    /// priority replaces it). Refused (none is answered) when the motion is the layer's active motion and still
    /// active, not in this controller or disabled. Answers the motion. Main thread.
    /// </summary>
    public MotionBase? ActivateMotion(MotionBase? motion, int parameter = 0)
    {
        if (motion is null || !ReferenceEquals(motion.Controller, this) || motion.Layer is not { } layer || !motion.IsEnabled)
        {
            return null;
        }

        if (ReferenceEquals(layer.ActiveMotion, motion) && motion.IsActive)
        {
            return null;
        }

        if (layer.QueuedMotion is { } waiting && !ReferenceEquals(waiting, motion) && waiting.Priority > motion.Priority)
        {
            return null;
        }

        motion.Parameter = parameter;
        layer.QueuedMotion = motion;
        return motion;
    }

    /// <summary>As <see cref="ActivateMotion(MotionBase?, int)"/> for the first motion of the type.</summary>
    public MotionBase? ActivateMotion(Type type, int parameter = 0) => ActivateMotion(GetMotion(type), parameter);

    public MotionBase? ActivateMotion<T>(int parameter = 0)
        where T : MotionBase => ActivateMotion(GetMotion(typeof(T)), parameter);

    /// <summary>Registers an animator state or transition name; answers its id (the animator's hash of it). Main thread.</summary>
    public int AddAnimatorName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var id = Animator.StringToHash(name);
        animatorNames.TryAdd(id, name);
        return id;
    }

    /// <summary>The name registered for an id; false when none was.</summary>
    public bool TryGetAnimatorName(int id, out string name) => animatorNames.TryGetValue(id, out name!);

    /// <summary>Writes the layer's animation phase (parameter 0, form kept) with the auto-clear flag.</summary>
    public void SetAnimatorMotionPhase(int layerIndex, int phase, bool autoClear) => SetAnimatorMotionPhase(layerIndex, phase, StateOf(layerIndex).MotionForm, 0, autoClear);

    /// <summary>Writes the layer's animation phase and parameter (form kept) with the auto-clear flag.</summary>
    public void SetAnimatorMotionPhase(int layerIndex, int phase, int parameter, bool autoClear) => SetAnimatorMotionPhase(layerIndex, phase, StateOf(layerIndex).MotionForm, parameter, autoClear);

    /// <summary>Writes the layer's animation phase, form and parameter with the auto-clear flag. Main thread.</summary>
    public void SetAnimatorMotionPhase(int layerIndex, int phase, int form, int parameter, bool autoClear)
    {
        EnsureLayer(layerIndex);
        ref var layerState = ref state.AnimatorStates[layerIndex];
        layerState.MotionPhase = phase;
        layerState.MotionForm = form;
        layerState.MotionParameter = parameter;
        layerState.AutoClearMotionPhase = autoClear;
        layerState.AutoClearActiveTransitionID = layers[layerIndex].AnimatorTransitionID;
    }

    /// <summary>Adds the animator's movement (world step and turn) to what the next update hands the active motions. Main thread.</summary>
    public void AccumulateAnimatorMovement(Vector3 worldDelta, Quaternion deltaRotation)
    {
        gatheredMovement += Vector3.Transform(worldDelta, Quaternion.Conjugate(CharacterTransform.Rotation));
        gatheredRotation = Quaternion.Normalize(deltaRotation * gatheredRotation);
    }

    void IAnimatorMoveReceiver.OnAnimatorMove(Animator source) => AccumulateAnimatorMovement(source.deltaPosition, source.deltaRotation);

    /// <summary>Delivers a message now, whatever its type; the message stays the sender's, who releases it afterwards. Main thread.</summary>
    public void SendMessageImmediate(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        message.Recipient = this;
        message.IsSent = true;
        Deliver(message);
    }

    private static int[] Ids(string format)
    {
        var ids = new int[NamedLayers];
        for (var i = 0; i < ids.Length; i++)
        {
            ids[i] = Animator.StringToHash(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, i));
        }

        return ids;
    }

    private ref MotionLayerState StateOf(int layerIndex)
    {
        EnsureLayer(layerIndex);
        return ref state.AnimatorStates[layerIndex];
    }
}
