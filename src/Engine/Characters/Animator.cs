using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Logging;
using Engine.Runtime;

namespace Engine.Characters;

/// <summary>
/// A character's animation state machine: it plays an <see cref="AnimatorGraph"/> on its rig (the bones listed in
/// <see cref="bones"/>, by humanoid bone id). Each update it takes the transitions whose conditions hold, advances
/// every layer's states by the time × <see cref="speed"/>, sends the clip events it passes to the components of its
/// object by name, hands the root motion to the <see cref="IAnimatorMoveReceiver"/> components of its object (or,
/// with <see cref="applyRootMotion"/> and none of them, moves its own transform), tells the state behaviours, and
/// writes the blended pose to the rig.
/// <para>
/// Lifecycle: animators update once a frame after the update callbacks and the routines (before the late-update
/// callbacks), by the frame time (<see cref="AnimatorUpdateMode.Normal"/>) or the unscaled frame time; with
/// <see cref="AnimatorUpdateMode.AnimatePhysics"/> they update inside every physics step instead, by the fixed
/// step, before the ragdoll muscles read the pose. Parameters and layer states may be read and written on the main
/// thread at any lifecycle step; writes take effect at the next update. A disabled animator keeps its parameters
/// and states and updates nothing. Main thread only.
/// </para>
/// </summary>
[ContentType]
public sealed partial class Animator : Component
{
    /// <summary>The graph played; none plays nothing (parameters are still kept).</summary>
    public AnimatorGraph? graph;

    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    /// <summary>
    /// Kept for the game's set-up: every animator counts as visible (there is no visibility test), so each mode
    /// animates as <see cref="AnimatorCullingMode.AlwaysAnimate"/> does.
    /// </summary>
    public AnimatorCullingMode cullingMode = AnimatorCullingMode.AlwaysAnimate;

    /// <summary>Scales the time of every layer; 0 holds the pose and the normalized times.</summary>
    public float speed = 1f;

    /// <summary>Whether the root motion moves this object when no component of it receives the motion.</summary>
    public bool applyRootMotion;

    /// <summary>The rig: the transform of each humanoid bone the graph's clips move.</summary>
    public List<AnimatorBone> bones = [];

    private CompiledGraph? bound;
    private LayerRuntime[] layerStates = [];
    private StateBehaviour?[] behaviourCopies = [];
    private IAnimatorMoveReceiver[] moveReceivers = [];
    private bool registered;

    /// <summary>The position change the root motion of the last update asks for, world space.</summary>
    public Vector3 deltaPosition { get; private set; }

    /// <summary>The turn the root motion of the last update asks for.</summary>
    public Quaternion deltaRotation { get; private set; } = Quaternion.Identity;

    /// <summary>The number of layers of the graph; 0 without one.</summary>
    public int layerCount => Bind() ? layerStates.Length : 0;

    /// <summary>Whether the graph has a layer, states, a rig; false without a graph.</summary>
    public bool hasGraph => graph is not null;

    /// <summary>How many updates have written a pose; hit reactions and IK compare it to know the pose is fresh.</summary>
    internal int PoseVersion { get; private set; }

    /// <summary>Pose changes applied after each update that wrote a pose (hit reactions, IK), in the order added.</summary>
    internal List<IPoseModifier> Modifiers { get; } = [];

    /// <summary>
    /// A stable 32-bit hash of a name (FNV-1a over its UTF-8 bytes), the same in every process: state, transition and
    /// parameter ids. Any thread.
    /// </summary>
    public static int StringToHash(string name) => ContentKey.Hash(name);

    /// <summary>
    /// Updates the animator by the time now instead of waiting for the frame: transitions, time, events, root
    /// motion, behaviours and pose, as the frame's own update does. A negative or non-finite time counts as 0.
    /// Main thread.
    /// </summary>
    public void Evaluate(float deltaTime)
    {
        if (!float.IsFinite(deltaTime) || deltaTime < 0f)
        {
            deltaTime = 0f;
        }

        if (!Bind())
        {
            return;
        }

        deltaPosition = Vector3.Zero;
        deltaRotation = Quaternion.Identity;
        for (var i = 0; i < layerStates.Length; i++)
        {
            StepLayer(i, deltaTime);
        }

        WritePose();
        ApplyRootMotion();
        for (var i = 0; i < Modifiers.Count; i++)
        {
            Modifiers[i].ApplyPose();
        }
    }

    /// <summary>
    /// Starts the state with the full-path (or short-name) hash at once on the layer, at the normalized time;
    /// a running transition is dropped. An unknown state is logged and changes nothing. Main thread.
    /// </summary>
    public void Play(int stateNameHash, int layer = 0, float normalizedTime = 0f)
    {
        if (!Bind() || (uint)layer >= (uint)layerStates.Length)
        {
            Log.Warning($"Animator on '{Name}': no layer {layer} to play a state on.");
            return;
        }

        var runtime = layerStates[layer];
        if (!runtime.Layer.StateByHash.TryGetValue(stateNameHash, out var state))
        {
            Log.Warning($"Animator on '{Name}': layer {layer} has no state {stateNameHash}.");
            return;
        }

        runtime.Started = true;
        if (runtime.Transition is not null)
        {
            ExitState(layer, runtime.Next, runtime.NextTime);
            runtime.Transition = null;
            runtime.Next = -1;
        }

        if (runtime.Current >= 0)
        {
            ExitState(layer, runtime.Current, runtime.CurrentTime);
        }

        runtime.Current = state;
        runtime.CurrentTime = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
        // The mark lies just behind the start in the direction of play, so an event at the start time is met:
        // played backward from its end, a clip raises its end event first.
        runtime.CurrentMark = StateSpeed(runtime.Layer.States[state]) < 0f ? runtime.CurrentTime + EventEpsilon : runtime.CurrentTime - EventEpsilon;
        EnterState(layer, state, runtime.CurrentTime);
    }

    /// <summary>As <see cref="Play(int, int, float)"/>, by the state's full path or name.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime);

    /// <summary>Every layer starts again from its entry at the next update; parameters stay. Main thread.</summary>
    public void Rebind()
    {
        if (!Bind())
        {
            return;
        }

        for (var i = 0; i < layerStates.Length; i++)
        {
            var runtime = layerStates[i];
            if (runtime.Started)
            {
                if (runtime.Transition is not null)
                {
                    ExitState(i, runtime.Next, runtime.NextTime);
                }

                if (runtime.Current >= 0)
                {
                    ExitState(i, runtime.Current, runtime.CurrentTime);
                }
            }

            layerStates[i] = new LayerRuntime(runtime.Layer) { Weight = runtime.Weight };
        }
    }

    /// <summary>The copies of the graph's behaviours this animator works on that are of the type, in graph order. Main thread.</summary>
    public void GetBehaviours<T>(List<T> results)
        where T : StateBehaviour
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!Bind())
        {
            return;
        }

        foreach (var behaviour in behaviourCopies)
        {
            if (behaviour is T typed)
            {
                results.Add(typed);
            }
        }
    }

    protected override void Awake() => MarkRigChanged();

    protected override void OnEnable()
    {
        CharacterSystem.For(Loop).Add(this);
        registered = true;
        FindMoveReceivers();
    }

    protected override void OnDisable()
    {
        if (registered)
        {
            CharacterSystem.For(Loop).Remove(this);
            registered = false;
        }
    }

    /// <summary>Compiles the graph on first use and sizes the runtime to it; false without a graph.</summary>
    private bool Bind()
    {
        if (graph is null)
        {
            return false;
        }

        var compiled = graph.Compiled;
        if (ReferenceEquals(compiled, bound))
        {
            return true;
        }

        KeepDeclaredValues();
        bound = compiled;
        BindParameters(compiled);
        layerStates = new LayerRuntime[compiled.Layers.Length];
        for (var i = 0; i < layerStates.Length; i++)
        {
            layerStates[i] = new LayerRuntime(compiled.Layers[i]) { Weight = i == 0 ? 1f : compiled.Layers[i].Weight };
        }

        behaviourCopies = new StateBehaviour?[compiled.BehaviourCount];
        foreach (var layer in compiled.Layers)
        {
            foreach (var state in layer.States)
            {
                for (var b = 0; b < state.Behaviours.Length; b++)
                {
                    behaviourCopies[state.BehaviourStart + b] = CopyOf(state.Behaviours[b]);
                }
            }
        }

        return true;
    }

    private StateBehaviour? CopyOf(StateBehaviour prototype)
    {
        try
        {
            return prototype.CopyForAnimator();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Animator on '{Name}': copying state behaviour {prototype.GetType().Name}");
            return null;
        }
    }

    private void FindMoveReceivers()
    {
        var found = new List<IAnimatorMoveReceiver>();
        SceneObject.GetComponents(found);
        moveReceivers = [.. found];
    }
}
