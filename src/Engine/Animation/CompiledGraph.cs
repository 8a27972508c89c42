/*
 * Compile registers the declared parameters first, then runs one Builder over the layers in order,
 * flattening a layer's nested state machines into one state array and resolving names to positions
 * in it. The builder appends to the same parameter list and hash index that Compile filled,
 * because conditions and state settings may name undeclared parameters, so the parameter array is
 * copied out after the last layer. State indexes are local to a layer, while parameter indexes and
 * behaviour positions run across the whole graph. Speeds, weights, durations, offsets and exit
 * times that are not finite are replaced on the way.
 */
using Engine.Characters;
using Engine.Logging;

namespace Engine.Animation;

/// <summary>
/// An <see cref="AnimatorGraph"/> turned into arrays that an animator walks each update without looking anything
/// up by name: state and transition ids hashed once, destinations and parameters resolved to indexes. Faults in the
/// graph (a destination that names no state, a condition on a parameter it does not declare) are logged once here;
/// the transition is dropped, and an undeclared parameter is declared with the kind its condition implies. Main
/// thread.
/// </summary>
internal sealed class CompiledGraph
{
    private CompiledGraph(ParameterSlot[] parameters, Dictionary<int, int> parameterIndex, CompiledLayer[] layers)
    {
        Parameters = parameters;
        ParameterIndex = parameterIndex;
        Layers = layers;
    }

    /// <summary>
    /// Holds the graph's own parameters, then those declared during compilation. Conditions and
    /// states refer to a parameter by its position here, so the order must not change.
    /// </summary>
    public ParameterSlot[] Parameters { get; }

    /// <summary>Parameter index by name hash.</summary>
    public Dictionary<int, int> ParameterIndex { get; }

    /// <summary>
    /// Indexes match the graph's layer list, null entries included.
    /// </summary>
    public CompiledLayer[] Layers { get; }

    /// <summary>How many behaviour copies an animator needs for this graph.</summary>
    public int BehaviourCount { get; private set; }

    public static CompiledGraph Compile(AnimatorGraph graph)
    {
        var parameters = new List<ParameterSlot>();
        var index = new Dictionary<int, int>();
        foreach (var parameter in graph.parameters)
        {
            if (parameter is null || string.IsNullOrEmpty(parameter.name))
            {
                continue;
            }

            var hash = Animator.StringToHash(parameter.name);
            // Duplicates are found by hash because later lookups use the hash too. The skipped
            // entry takes no slot, so the first declaration's type and default stay in force.
            if (index.ContainsKey(hash))
            {
                Log.Warning($"Animator graph '{graph.Key}': parameter '{parameter.name}' is declared twice; the first counts.");
                continue;
            }

            // The count before the add is the index the new slot gets, so this line must come
            // before the add.
            index[hash] = parameters.Count;
            parameters.Add(new ParameterSlot(parameter.name, hash, parameter.type, parameter.defaultFloat, parameter.defaultInt, parameter.defaultBool));
        }

        var builder = new Builder(graph, parameters, index);
        var layers = new CompiledLayer[graph.layers.Count];
        for (var i = 0; i < layers.Length; i++)
        {
            // A null layer is compiled as an empty one, not skipped, so that the graph's layer 2
            // is still Layers[2].
            layers[i] = builder.Layer(graph.layers[i] ?? new AnimatorLayer(), i);
        }

        // The array is copied only now because building layers can add parameters; the dictionary
        // is handed over as it is and already holds those additions.
        return new CompiledGraph([.. parameters], index, layers) { BehaviourCount = builder.BehaviourCount };
    }

    /// <summary>One declared parameter and its starting value.</summary>
    internal readonly record struct ParameterSlot(string Name, int Hash, AnimatorParameterType Type, float DefaultFloat, int DefaultInt, bool DefaultBool);

    /// <summary>Builds the layers, keeping the parameter table growing as conditions name parameters.</summary>
    private sealed class Builder(AnimatorGraph graph, List<ParameterSlot> parameters, Dictionary<int, int> parameterIndex)
    {
        /// <summary>
        /// A running total over the layers built so far, which is also the position where the next
        /// state's behaviours start.
        /// </summary>
        public int BehaviourCount { get; private set; }

        public CompiledLayer Layer(AnimatorLayer layer, int layerIndex)
        {
            // An unnamed layer at index 2 becomes "Layer2", and that name is the first step of its
            // states' full paths, so it enters their hashes.
            var layerName = string.IsNullOrEmpty(layer.name) ? "Layer" + layerIndex : layer.name;
            var states = new List<(AnimatorState Source, string Path)>();
            foreach (var state in layer.states)
            {
                if (state is not null)
                {
                    states.Add((state, state.name));
                }
            }

            // Direct states are listed before those in machines. This order fixes the state
            // indexes, which state counts as the first, and which one wins when paths or names
            // repeat.
            foreach (var machine in layer.stateMachines)
            {
                Collect(machine, string.Empty, states);
            }

            var byPath = new Dictionary<string, int>(StringComparer.Ordinal);
            var compiledStates = new CompiledState[states.Count];
            for (var i = 0; i < states.Count; i++)
            {
                var (source, path) = states[i];
                var fullPath = layerName + "." + path;
                // Keys leave out the layer name, as transition destinations do. A state whose path
                // is taken still gets its own slot and behaviours, but the path keeps leading to
                // the earlier state.
                if (!byPath.TryAdd(path, i))
                {
                    Log.Warning($"Animator graph '{graph.Key}': layer '{layerName}' has two states at '{path}'; transitions reach the first.");
                }

                compiledStates[i] = new CompiledState(
                    fullPath,
                    Animator.StringToHash(fullPath),
                    Animator.StringToHash(source.name),
                    Animator.StringToHash(source.tag ?? string.Empty),
                    source.clip,
                    float.IsFinite(source.speed) ? source.speed : 1f,
                    OptionalParameter(source.speedParameter, AnimatorParameterType.Float),
                    OptionalParameter(source.cycleOffsetParameter, AnimatorParameterType.Float),
                    [.. source.behaviours.Where(b => b is not null)],
                    BehaviourCount);
                // Added after the state is built, since its start is the total before it: states
                // with 2, 0 and 3 behaviours start at 0, 2 and 2 and leave a total of 5.
                BehaviourCount += compiledStates[i].Behaviours.Length;
            }

            // A second pass, because a transition may lead to a state later in the list and its id
            // needs that state's full path.
            for (var i = 0; i < states.Count; i++)
            {
                var from = compiledStates[i].FullPath;
                compiledStates[i].Transitions = Transitions(states[i].Source.transitions, from, layerName, byPath, compiledStates, blend: true);
            }

            var any = Transitions(layer.anyStateTransitions, "AnyState", layerName, byPath, compiledStates, blend: true);
            var entry = Transitions(layer.entryTransitions, "Entry", layerName, byPath, compiledStates, blend: false);
            // Also the result for a layer without states, where index 0 points at nothing.
            var defaultState = 0;
            if (!string.IsNullOrEmpty(layer.defaultState))
            {
                if (byPath.TryGetValue(layer.defaultState, out var found))
                {
                    defaultState = found;
                }
                else
                {
                    Log.Warning($"Animator graph '{graph.Key}': layer '{layerName}' names no state '{layer.defaultState}' to start in; it starts in its first.");
                }
            }

            var stateByHash = new Dictionary<int, int>();
            for (var i = 0; i < compiledStates.Length; i++)
            {
                // Earlier entries win: with "A.Walk" listed before "B.Walk", the short name "Walk"
                // finds the first, and the second is reached by its full path.
                stateByHash.TryAdd(compiledStates[i].FullPathHash, i);
                stateByHash.TryAdd(compiledStates[i].ShortNameHash, i);
            }

            // The finite test comes before the clamp because Math.Clamp lets NaN through. A weight
            // of 1.5 becomes 1 and NaN also becomes 1.
            return new CompiledLayer(layerName, Math.Clamp(float.IsFinite(layer.weight) ? layer.weight : 1f, 0f, 1f), compiledStates, any, entry, defaultState, stateByHash);
        }

        /// <summary>
        /// Walks depth first, a machine's own states before its inner machines. The prefix grows by
        /// one step per level: "WalkMotion." and then "WalkMotion.Run.", so a state "Fast" there
        /// gets the path "WalkMotion.Run.Fast".
        /// </summary>
        private static void Collect(AnimatorStateMachine? machine, string prefix, List<(AnimatorState, string)> states)
        {
            if (machine is null)
            {
                return;
            }

            var path = prefix + machine.name + ".";
            foreach (var state in machine.states)
            {
                if (state is not null)
                {
                    states.Add((state, path + state.name));
                }
            }

            foreach (var inner in machine.stateMachines)
            {
                Collect(inner, path, states);
            }
        }

        private CompiledTransition[] Transitions(List<AnimatorTransition> list, string from, string layerName, Dictionary<string, int> byPath, CompiledState[] states, bool blend)
        {
            var result = new List<CompiledTransition>(list.Count);
            foreach (var transition in list)
            {
                if (transition is null)
                {
                    continue;
                }

                // Checked before the conditions are resolved, so a dropped transition declares no
                // parameters. The kept ones stay in list order, which is the order they are tested
                // in.
                if (!byPath.TryGetValue(transition.destination ?? string.Empty, out var destination))
                {
                    Log.Warning($"Animator graph '{graph.Key}': a transition from '{from}' leads to '{transition.destination}', which layer '{layerName}' does not have; it is dropped.");
                    continue;
                }

                var conditions = new CompiledCondition[transition.conditions.Count];
                // Counts the conditions that are not null. The slice below cuts off the unused
                // slots, which would otherwise read as conditions on parameter 0.
                var count = 0;
                foreach (var condition in transition.conditions)
                {
                    if (condition is not null)
                    {
                        conditions[count++] = new CompiledCondition(Parameter(condition), condition.mode, condition.threshold);
                    }
                }

                // From "Base.A" to destination "WalkMotion.Walk" the hashed text is "Base.A ->
                // Base.WalkMotion.Walk". Two transitions between the same pair of states share an
                // id.
                var id = Animator.StringToHash(from + " -> " + states[destination].FullPath);
                // A negative or non-finite duration becomes 0; the finite test is needed because
                // MathF.Max returns NaN when given one. Entry transitions get 0 whatever duration
                // they carry.
                result.Add(new CompiledTransition(
                    id,
                    destination,
                    conditions[..count],
                    blend ? MathF.Max(0f, float.IsFinite(transition.duration) ? transition.duration : 0f) : 0f,
                    float.IsFinite(transition.offset) ? transition.offset : 0f,
                    transition.hasExitTime,
                    float.IsFinite(transition.exitTime) ? transition.exitTime : 1f,
                    transition.canTransitionToSelf));
            }

            return [.. result];
        }

        /// <summary>
        /// Declaring an unknown name makes the next lookup succeed, so it is warned about once, and
        /// its first mention in the graph decides its type.
        /// </summary>
        private int Parameter(AnimatorCondition condition)
        {
            var name = condition.parameter ?? string.Empty;
            var hash = Animator.StringToHash(name);
            if (parameterIndex.TryGetValue(hash, out var found))
            {
                return found;
            }

            // Trigger is not inferred: If gives a Bool, so a parameter that should clear when its
            // transition fires has to be declared in the graph.
            var type = condition.mode switch
            {
                AnimatorConditionMode.If or AnimatorConditionMode.IfNot => AnimatorParameterType.Bool,
                AnimatorConditionMode.Greater or AnimatorConditionMode.Less => AnimatorParameterType.Float,
                _ => AnimatorParameterType.Int,
            };
            Log.Warning($"Animator graph '{graph.Key}': a condition tests '{name}', which the graph does not declare; it is taken as a {type} parameter.");
            return Declare(name, hash, type);
        }

        /// <summary>
        /// Answers -1 when no parameter is named. An undeclared name is added without a warning,
        /// starting at 0; a known one is returned whatever its type.
        /// </summary>
        private int OptionalParameter(string? name, AnimatorParameterType type)
        {
            if (string.IsNullOrEmpty(name))
            {
                return -1;
            }

            var hash = Animator.StringToHash(name);
            return parameterIndex.TryGetValue(hash, out var found) ? found : Declare(name, hash, type);
        }

        /// <summary>
        /// The list and the index must grow together, since the slot stored under the hash is the
        /// position in the list.
        /// </summary>
        private int Declare(string name, int hash, AnimatorParameterType type)
        {
            var slot = parameters.Count;
            parameters.Add(new ParameterSlot(name, hash, type, 0f, 0, false));
            parameterIndex[hash] = slot;
            return slot;
        }
    }
}

/// <summary>A layer of a compiled graph.</summary>
internal sealed record CompiledLayer(
    string Name,
    float Weight,
    CompiledState[] States,
    CompiledTransition[] AnyState,
    CompiledTransition[] Entry,
    int DefaultState,
    Dictionary<int, int> StateByHash);

/// <summary>A state of a compiled graph; its behaviours' copies start at <see cref="BehaviourStart"/> in the animator's table.</summary>
internal sealed record CompiledState(
    string FullPath,
    int FullPathHash,
    int ShortNameHash,
    int TagHash,
    AnimationClip? Clip,
    float Speed,
    int SpeedParameter,
    int CycleOffsetParameter,
    StateBehaviour[] Behaviours,
    int BehaviourStart)
{
    /// <summary>
    /// Assigned after construction, once the layer's other states exist to be pointed at.
    /// </summary>
    public CompiledTransition[] Transitions { get; set; } = [];

    /// <summary>Seconds of one play-through: the clip's, or one second without a clip.</summary>
    public float Length => Clip?.Duration ?? 1f;

    /// <summary>
    /// Without a clip the state repeats its one second.
    /// </summary>
    public bool Loop => Clip?.loop ?? true;
}

/// <summary>A transition of a compiled graph.</summary>
internal sealed record CompiledTransition(
    int Id,
    int Destination,
    CompiledCondition[] Conditions,
    float Duration,
    float Offset,
    bool HasExitTime,
    float ExitTime,
    bool CanTransitionToSelf);

/// <summary>A condition of a compiled transition, on the parameter at an index.</summary>
internal readonly record struct CompiledCondition(int Parameter, AnimatorConditionMode Mode, float Threshold);
