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
