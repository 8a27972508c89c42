namespace Engine.Sequencing;

/// <summary>
/// One node of a <see cref="PlayableGraph"/>: an optional behaviour, its weighted inputs, its local time and its
/// speed. A node is valid while its graph lives. Main thread only.
/// </summary>
public sealed class Playable
{
    private readonly Playable?[] inputs;
    private readonly float[] weights;
    private double speed = 1.0;

    internal Playable(PlayableGraph graph, PlayableBehaviour? behaviour, int inputCount)
    {
        Graph = graph;
        Behaviour = behaviour;
        inputs = new Playable?[Math.Max(0, inputCount)];
        weights = new float[inputs.Length];
    }

    /// <summary>The graph this node belongs to.</summary>
    public PlayableGraph Graph { get; }

    /// <summary>The node's behaviour, or none.</summary>
    public PlayableBehaviour? Behaviour { get; }

    /// <summary>Whether the node's graph still lives.</summary>
    public bool IsValid() => Graph.IsValid();

    /// <summary>The behaviour when it is of that type, else none.</summary>
    public T? GetBehaviour<T>()
        where T : PlayableBehaviour => Behaviour as T;

    public int GetInputCount() => inputs.Length;

    /// <summary>The node connected at the input, or none (also past the inputs).</summary>
    public Playable? GetInput(int index) => (uint)index < (uint)inputs.Length ? inputs[index] : null;

    /// <summary>The weight of the input; 0 past the inputs.</summary>
    public float GetInputWeight(int index) => (uint)index < (uint)weights.Length ? weights[index] : 0f;

    /// <summary>Sets the weight of the input; an index past the inputs is ignored.</summary>
    public void SetInputWeight(int index, float weight)
    {
        if ((uint)index < (uint)weights.Length)
        {
            weights[index] = weight;
        }
    }

    /// <summary>Connects a node of the same graph at the input, with a weight.</summary>
    public void ConnectInput(int index, Playable source, float weight)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)inputs.Length, nameof(index));
        if (!ReferenceEquals(source.Graph, Graph))
        {
            throw new ArgumentException("the input belongs to another graph", nameof(source));
        }

        inputs[index] = source;
        weights[index] = weight;
    }

    /// <summary>The node's local time in seconds.</summary>
    public double GetTime() => Time;

    public void SetTime(double time) => Time = time;

    /// <summary>
    /// The node's playback speed. On the root node it multiplies how fast the director's time advances; elsewhere it
    /// is kept for the behaviours.
    /// </summary>
    public double GetSpeed() => speed;

    public void SetSpeed(double value) => speed = value;

    internal double Time { get; set; }
}
