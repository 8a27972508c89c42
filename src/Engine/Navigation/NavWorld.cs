using System.Numerics;
using Engine.Runtime;

namespace Engine.Navigation;

/// <summary>
/// One loop's navigation: the build settings, the enabled surfaces, links and agents, the baked grid and the path
/// search. The grid is baked when a scene finishes loading while anything navigates, and otherwise before the
/// first query after a change (a surface enabled, disabled or changed, a scene loaded or unloaded). Main thread.
/// </summary>
internal sealed class NavWorld
{
    /// <summary>How far from a link's end transform the ground may lie.</summary>
    public const float LinkReach = 1f;

    private readonly EngineLoop loop;
    private readonly List<NavMeshSurface> surfaces = [];
    private readonly List<OffMeshLink> links = [];
    private readonly List<LinkEnd> linkEnds = [];
    private NavGrid grid = NavGrid.Empty;
    private bool dirty = true;
    private bool linksDirty;

    public NavWorld(EngineLoop loop)
    {
        this.loop = loop;
        Finder = new NavPathFinder();
        loop.Scenes.SceneLoaded += (_, _) => SceneChanged();
        loop.Scenes.SceneUnloaded += _ => SceneChanged();
    }

    public NavMeshBuildSettings Settings { get; } = new();

    public NavPathFinder Finder { get; }

    /// <summary>Enabled agents; a scene load bakes at once while any exists.</summary>
    public int AgentCount => Agents.Count;

    /// <summary>The enabled agents in the order they were enabled, for the agents' keeping apart.</summary>
    public List<NavAgent> Agents { get; } = [];

    /// <summary>
    /// The agents' world positions and radii, in the order of <see cref="Agents"/>, as their transforms and radii hold
    /// them now (see <see cref="RefreshPlaces"/>): an agent keeping apart scans these instead of reading every other
    /// agent's transform, which for a crowd made each agent's update touch the whole crowd's memory.
    /// </summary>
    public Vector3[] Places => places;

    /// <inheritdoc cref="Places"/>
    public float[] Radii => radii;

    private Vector3[] places = new Vector3[32];
    private float[] radii = new float[32];

    // Agents whose place may have changed since it was last read: their transform (or one above it) changed, their
    // radius was set, or they share their transform with another agent, which then listens for both.
    private readonly List<NavAgent> moved = [];
    private readonly List<NavAgent> shared = [];

    /// <summary>Adds an enabled agent at the end of the order; its place is read before the next scan.</summary>
    public void AddAgent(NavAgent agent)
    {
        agent.WorldIndex = Agents.Count;
        Agents.Add(agent);
        if (places.Length < Agents.Count)
        {
            Array.Resize(ref places, places.Length * 2);
            Array.Resize(ref radii, radii.Length * 2);
        }

        var transform = agent.Transform;
        if (transform.PoseListener is null)
        {
            transform.PoseListener = agent;
        }
        else
        {
            shared.Add(agent);
        }

        Moved(agent);
    }

    /// <summary>Removes a disabled agent; the later ones move up one place.</summary>
    public void RemoveAgent(NavAgent agent)
    {
        int index = agent.WorldIndex;
        if ((uint)index >= (uint)Agents.Count || !ReferenceEquals(Agents[index], agent))
        {
            return;
        }

        Agents.RemoveAt(index);
        Array.Copy(places, index + 1, places, index, Agents.Count - index);
        Array.Copy(radii, index + 1, radii, index, Agents.Count - index);
        for (int i = index; i < Agents.Count; i++)
        {
            Agents[i].WorldIndex = i;
        }

        agent.WorldIndex = -1;
        if (ReferenceEquals(agent.Transform.PoseListener, agent))
        {
            agent.Transform.PoseListener = null;
        }

        shared.Remove(agent);
        if (agent.IsMoved)
        {
            agent.IsMoved = false;
            moved.Remove(agent);
        }
    }

    /// <summary>Notes that the agent's place or radius may have changed.</summary>
    public void Moved(NavAgent agent)
    {
        if (!agent.IsMoved && agent.WorldIndex >= 0)
        {
            agent.IsMoved = true;
            moved.Add(agent);
        }
    }

    /// <summary>
    /// Reads the places of the agents that may have moved since their last reading (and of those sharing a transform),
    /// so that <see cref="Places"/> and <see cref="Radii"/> hold every agent's current values; each reading leaves the
    /// transform's world values computed, so its next change is told again.
    /// </summary>
    public void RefreshPlaces()
    {
        for (int i = 0; i < moved.Count; i++)
        {
            var agent = moved[i];
            agent.IsMoved = false;
            Read(agent);
        }

        moved.Clear();
        for (int i = 0; i < shared.Count; i++)
        {
            Read(shared[i]);
        }
    }

    private void Read(NavAgent agent)
    {
        places[agent.WorldIndex] = agent.Transform.Position;
        radii[agent.WorldIndex] = agent.radius;
    }

    /// <summary>
    /// The agents' scratch while one keeps apart: the direction away from each agent it touches. It never shrinks,
    /// and starts with room for more agents than a crowd pressed together lets one touch, so keeping apart allocates
    /// nothing.
    /// </summary>
    public List<Vector3> TouchedAways { get; } = new(32);

    /// <summary>How many times the grid was baked (for tests and diagnostics).</summary>
    public int BakeCount { get; private set; }

    /// <summary>The grid, baked first when something changed.</summary>
    public NavGrid Grid
    {
        get
        {
            EnsureReady();
            return grid;
        }
    }

    /// <summary>The link ends found at the last update of the links.</summary>
    public List<LinkEnd> LinkEnds
    {
        get
        {
            EnsureReady();
            return linkEnds;
        }
    }

    public void MarkDirty() => dirty = true;

    public void LinksChanged() => linksDirty = true;

    public void AddSurface(NavMeshSurface surface)
    {
        if (!surfaces.Contains(surface))
        {
            surfaces.Add(surface);
        }

        dirty = true;
    }

    public void RemoveSurface(NavMeshSurface surface)
    {
        surfaces.Remove(surface);
        dirty = true;
    }

    public void AddLink(OffMeshLink link)
    {
        if (!links.Contains(link))
        {
            links.Add(link);
        }

        linksDirty = true;
    }

    public void RemoveLink(OffMeshLink link)
    {
        links.Remove(link);
        linksDirty = true;
    }

    /// <summary>Bakes the grid now from the loop's scenes.</summary>
    public void Bake()
    {
        grid = NavGridBaker.Bake(loop, Settings, surfaces);
        dirty = false;
        BakeCount++;
        IndexLinks();
    }

    public void EnsureReady()
    {
        if (dirty)
        {
            Bake();
        }
        else if (linksDirty)
        {
            IndexLinks();
        }
    }

    /// <summary>The links that start (or, both ways, end) at the cell, for the search.</summary>
    public bool IsLinkEnd(int cell) => (grid.Flags[cell] & NavGrid.LinkFlag) != 0;

    private void SceneChanged()
    {
        dirty = true;
        if (surfaces.Count > 0 || links.Count > 0 || AgentCount > 0)
        {
            Bake();
        }
    }

    private void IndexLinks()
    {
        linksDirty = false;
        foreach (var end in linkEnds)
        {
            if (end.FromCell < grid.CellCount)
            {
                grid.Flags[end.FromCell] &= unchecked((byte)~NavGrid.LinkFlag);
            }
        }

        linkEnds.Clear();
        foreach (var link in links)
        {
            if (!link.activated || link.startTransform is null || link.endTransform is null)
            {
                continue;
            }

            var start = link.startTransform.Position;
            var end = link.endTransform.Position;
            if (!grid.TryNearest(start, LinkReach, NavMesh.AllAreas, out var startCell, out var startPoint)
                || !grid.TryNearest(end, LinkReach, NavMesh.AllAreas, out var endCell, out var endPoint))
            {
                continue;
            }

            var cost = link.costOverride >= 0f ? link.costOverride : Vector3.Distance(startPoint, endPoint);
            Add(new LinkEnd(link, startCell, startPoint, endCell, endPoint, cost));
            if (link.biDirectional)
            {
                Add(new LinkEnd(link, endCell, endPoint, startCell, startPoint, cost));
            }
        }

        void Add(LinkEnd end)
        {
            linkEnds.Add(end);
            grid.Flags[end.FromCell] |= NavGrid.LinkFlag;
        }
    }

    /// <summary>One way across a link: from a cell and its ground point to another.</summary>
    internal readonly record struct LinkEnd(OffMeshLink Link, int FromCell, Vector3 FromPoint, int ToCell, Vector3 ToPoint, float Cost);
}
