using Engine.Logging;

namespace Engine.Sequencing;

/// <summary>
/// The nodes a director builds from its sequence for one playing: a root node whose inputs are the tracks' mixers,
/// whose inputs are the clips. Destroying the graph tells every behaviour (graph stop, then node destruction, in
/// creation order) and makes every node invalid. Main thread only.
/// </summary>
public sealed class PlayableGraph
{
    private readonly List<Playable> nodes = [];
    private readonly List<Playable> roots = [];
    private bool destroyed;
    private bool started;

    public PlayableGraph(string name)
    {
        Name = name ?? string.Empty;
    }

    public string Name { get; }

    /// <summary>Whether the graph has not been destroyed.</summary>
    public bool IsValid() => !destroyed;

    /// <summary>Makes a node with the behaviour (or none) and that many inputs.</summary>
    public Playable CreatePlayable(PlayableBehaviour? behaviour, int inputCount)
    {
        ObjectDisposedException.ThrowIf(destroyed, this);
        var node = new Playable(this, behaviour, inputCount);
        nodes.Add(node);
        return node;
    }

    /// <summary>Makes a node whose behaviour is a copy of the template, or a new one without a template.</summary>
    public Playable CreatePlayable<T>(T? template, int inputCount)
        where T : PlayableBehaviour, new() =>
        CreatePlayable(template is null ? new T() : template.Clone(), inputCount);

    public int GetRootPlayableCount() => roots.Count;

    /// <summary>The root node at the index, or none.</summary>
    public Playable? GetRootPlayable(int index) => !destroyed && (uint)index < (uint)roots.Count ? roots[index] : null;

    /// <summary>Makes a node a root of the graph.</summary>
    public void AddRoot(Playable node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (!ReferenceEquals(node.Graph, this))
        {
            throw new ArgumentException("the node belongs to another graph", nameof(node));
        }

        roots.Add(node);
    }

    /// <summary>Tells every behaviour that the graph plays; only the first call does anything.</summary>
    internal void Start()
    {
        if (started || destroyed)
        {
            return;
        }

        started = true;
        foreach (var node in nodes)
        {
            Guard(node, static (b, n) => b.OnGraphStart(n));
        }
    }

    /// <summary>Stops and destroys the graph; a second call does nothing.</summary>
    public void Destroy()
    {
        if (destroyed)
        {
            return;
        }

        if (started)
        {
            foreach (var node in nodes)
            {
                Guard(node, static (b, n) => b.OnGraphStop(n));
            }
        }

        foreach (var node in nodes)
        {
            Guard(node, static (b, n) => b.OnPlayableDestroy(n));
        }

        destroyed = true;
        nodes.Clear();
        roots.Clear();
    }

    /// <summary>A failing behaviour hook is logged; the others still run.</summary>
    internal static void Guard(Playable node, Action<PlayableBehaviour, Playable> hook)
    {
        if (node.Behaviour is not { } behaviour)
        {
            return;
        }

        try
        {
            hook(behaviour, node);
        }
        catch (Exception e)
        {
            Log.Exception(e, "sequence behaviour " + behaviour.GetType().Name);
        }
    }
}
