using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Assets;
using Engine.Runtime;
using Engine.Timing;

namespace Engine.Navigation;

/// <summary>
/// A path agent: given a destination it finds a path over the navigation grid and moves its object along it at
/// <see cref="speed"/> each frame (in its update), stopping <see cref="stoppingDistance"/> short of the end. On
/// reaching an <see cref="OffMeshLink"/> of its path it stops on the link (<see cref="isOnOffMeshLink"/>, with the
/// link's ends in <see cref="currentOffMeshLinkData"/>) until <see cref="CompleteOffMeshLink"/> puts it at the far
/// end, or a <see cref="Warp"/> puts it elsewhere. Agents keep apart: each update an agent that overlaps another
/// (their <see cref="radius"/>es, on one floor) is pushed out of it, over the ground, by its share: the one of the
/// higher <see cref="avoidancePriority"/> number yields; among equals a walker yields to one that stands, one that
/// has just stopped to one that stood clear of the others, and otherwise they yield half each. A walker that runs
/// into others slides along them, or goes round them to its left while they block its way, so agents sent to one
/// point stop around it, not inside each other. Agents on an off-mesh link, and those about to take one, are
/// neither pushed nor steered (the others still keep clear of them). Path queries and updates allocate nothing once
/// the agent's path has grown. Main thread.
/// </summary>
[ContentType]
public sealed class NavAgent : Component, IWorldPoseListener
{
    private readonly NavMeshPath currentPath = new();
    private NavWorld? world;
    private float radiusValue = 0.5f;
    private Vector3 destinationValue;
    private int nextCorner;
    private bool hasPathValue;
    private OffMeshLinkData linkData;
    private bool settled;
    private float detourLeft;

    /// <summary>Metres per second along the path.</summary>
    public float speed = 3.5f;

    /// <summary>The agent stops this far (along its path) before the end.</summary>
    public float stoppingDistance;

    /// <summary>Importance among agents, 0 (most) to 99: an agent gives way to those of a lower number.</summary>
    public int avoidancePriority = 50;

    /// <summary>The agent's radius in metres: how close other agents may come; 0 or less keeps no distance.</summary>
    public float radius
    {
        get => radiusValue;
        set
        {
            radiusValue = value;
            world?.Moved(this);
        }
    }

    /// <summary>The areas the agent's paths may cross.</summary>
    public int areaMask = NavMesh.AllAreas;

    /// <summary>Where the agent is heading; setting it finds a new path (see <see cref="SetDestination"/>).</summary>
    [ContentIgnore]
    public Vector3 destination
    {
        get => destinationValue;
        set => SetDestination(value);
    }

    /// <summary>Whether the agent holds a path it has not finished.</summary>
    public bool hasPath => hasPathValue;

    /// <summary>The agent's path; setting one copies it and follows it from its first corner.</summary>
    [ContentIgnore]
    public NavMeshPath path
    {
        get => currentPath;
        set => SetPath(value);
    }

    /// <summary>Whether the current path reaches the destination.</summary>
    public NavMeshPathStatus pathStatus => currentPath.status;

    /// <summary>Whether the agent stands still although it has a path.</summary>
    [ContentIgnore]
    public bool isStopped { get; set; }

    /// <summary>Metres left along the path from the agent to its end; 0 without a path.</summary>
    public float remainingDistance => DistanceLeft(float.PositiveInfinity);

    /// <summary>
    /// The path's length from the agent to its end, summed only until it passes <paramref name="limit"/> (no stretch
    /// is negative, so the sum only grows): agents ask whether every agent they touch walks, each frame.
    /// </summary>
    private float DistanceLeft(float limit)
    {
        if (!hasPathValue)
        {
            return 0f;
        }

        var corners = currentPath.Corners;
        var position = Transform.Position;
        var total = 0f;
        for (var i = nextCorner; i < corners.Length && total <= limit; i++)
        {
            total += Vector3.Distance(i == nextCorner ? position : corners[i - 1], corners[i]);
        }

        return total;
    }

    /// <summary>The corner the agent is walking to, or its position without a path.</summary>
    public Vector3 steeringTarget => hasPathValue && nextCorner < currentPath.cornerCount ? currentPath.Corners[nextCorner] : Transform.Position;

    /// <summary>The agent's movement in the last frame, metres per second.</summary>
    public Vector3 velocity { get; private set; }

    /// <summary>Whether the agent stands on an off-mesh link and waits for <see cref="CompleteOffMeshLink"/>.</summary>
    public bool isOnOffMeshLink => linkData.valid;

    /// <summary>The link the agent stands on and its ends; not valid while it is on none.</summary>
    public OffMeshLinkData currentOffMeshLinkData => linkData;

    /// <summary>
    /// Finds a path from the agent's position to the ground nearest the target and follows it; false (the old path
    /// dropped) when the agent is disabled or no path exists. A target that cannot be reached gives a partial path.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        destinationValue = target;
        if (!IsActiveAndEnabled)
        {
            return false;
        }

        var world = Loop.Navigation;
        linkData = default;
        if (world.Finder.Find(world, Transform.Position, target, areaMask, currentPath) == NavMeshPathStatus.PathInvalid)
        {
            Drop();
            return false;
        }

        Follow();
        return true;
    }

    /// <summary>Follows a copy of the path from its first corner; false for an invalid path.</summary>
    public bool SetPath(NavMeshPath newPath)
    {
        ArgumentNullException.ThrowIfNull(newPath);
        if (newPath.status == NavMeshPathStatus.PathInvalid || newPath.cornerCount == 0)
        {
            return false;
        }

        if (!ReferenceEquals(newPath, currentPath))
        {
            currentPath.CopyFrom(newPath);
        }

        linkData = default;
        destinationValue = currentPath.Corners[^1];
        Follow();
        return true;
    }

    /// <summary>Fills the path toward the target from the agent's position without following it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var world = Loop.Navigation;
        return world.Finder.Find(world, Transform.Position, target, areaMask, result) != NavMeshPathStatus.PathInvalid;
    }

    /// <summary>Drops the path; the agent stops where it is.</summary>
    public void ResetPath()
    {
        linkData = default;
        Drop();
    }

    /// <summary>
    /// Puts the agent's object at the position at once, off any link it stood on, and finds its path to the
    /// destination again from there; false (nothing moved) while the agent is disabled.
    /// </summary>
    public bool Warp(Vector3 position)
    {
        if (!Enabled)
        {
            return false;
        }

        Transform.Position = position;
        linkData = default;
        velocity = Vector3.Zero;
        if (hasPathValue && IsActiveAndEnabled)
        {
            SetDestination(destinationValue);
        }

        return true;
    }

    /// <summary>Ends the crossing of the link the agent stands on: it is put at the link's far end and walks on.</summary>
    public void CompleteOffMeshLink()
    {
        if (!linkData.valid)
        {
            return;
        }

        Transform.Position = linkData.endPos;
        linkData = default;
    }

    /// <summary>Agents farther apart than this in height stand on different floors and do not touch.</summary>
    public const float FloorHeight = 1f;

    /// <summary>The fastest an agent is pushed out of another, metres per second.</summary>
    public const float PushSpeed = 2f;

    /// <summary>Seconds a walker keeps going round the others after it was last blocked by them.</summary>
    public const float DetourTime = 0.5f;

    /// <summary>Beyond two radii, how near the start of a link an agent heading for it stops keeping apart, metres.</summary>
    public const float LinkQueueMargin = 0.5f;

    /// <summary>
    /// Whether the agent walks its path: it has one, is not stopped, not on a link, has a speed and is farther from
    /// the end than its stopping distance.
    /// </summary>
    public bool isWalking => hasPathValue && !isStopped && !linkData.valid && speed > 0f && DistanceLeft(stoppingDistance) > stoppingDistance;

    /// <summary>The agent's index in its world's order of agents, -1 while it is not enabled.</summary>
    internal int WorldIndex { get; set; } = -1;

    /// <summary>Whether the world is to read the agent's place again before its next scan.</summary>
    internal bool IsMoved { get; set; }

    protected override void OnEnable()
    {
        world = Loop.Navigation;
        world.AddAgent(this);
    }

    protected override void OnDisable()
    {
        world?.RemoveAgent(this);
        world = null;
        velocity = Vector3.Zero;
    }

    void IWorldPoseListener.WorldPoseChanged() => world?.Moved(this);

    protected override void Update()
    {
        var delta = Time.DeltaTime;
        if (delta <= 0f || linkData.valid)
        {
            velocity = Vector3.Zero;
            return;
        }

        var start = Transform.Position;
        var position = isWalking ? Walk(start, delta) : start;
        if (!linkData.valid)
        {
            position = KeepApart(start, position, delta);
        }

        if (position != start)
        {
            Transform.Position = position;
        }

        velocity = (position - start) / delta;
    }

    /// <summary>The agent's place after a step of the frame along its path; consumes the corners it passes.</summary>
    private Vector3 Walk(Vector3 start, float delta)
    {
        var position = start;
        var left = remainingDistance - stoppingDistance;
        var move = MathF.Min(speed * delta, MathF.Max(0f, left));
        var corners = currentPath.Corners;
        while (nextCorner < corners.Length)
        {
            var target = corners[nextCorner];
            var distance = Vector3.Distance(position, target);
            if (distance > move)
            {
                position += (target - position) * (move / distance);
                break;
            }

            position = target;
            move -= distance;
            var link = currentPath.LinkAfter(nextCorner);
            nextCorner++;
            if (link is not null && nextCorner < corners.Length)
            {
                linkData = new OffMeshLinkData(link, target, corners[nextCorner]);
                break;
            }
        }

        if (nextCorner >= corners.Length)
        {
            // Arrived: the path is done.
            hasPathValue = false;
        }

        return position;
    }

    /// <summary>
    /// The place after this frame's step (<paramref name="start"/> to <paramref name="position"/>) once the agent
    /// keeps apart from the others: each overlap is pushed out by the agent's share, at most <see cref="PushSpeed"/>;
    /// the step loses what runs into an agent it touches, and a walker that is mostly blocked that way goes round the
    /// others to its left (so the walkers of a crowd go round it the same way), backing out to the left where it is
    /// wedged, until <see cref="DetourTime"/> after it was last blocked; the result is kept on the ground, or the
    /// agent stays where the step took it.
    /// </summary>
    private Vector3 KeepApart(Vector3 start, Vector3 position, float delta)
    {
        if (radius <= 0f || NearLinkStart(start))
        {
            return position;
        }

        var world = Loop.Navigation;
        var agents = world.Agents;
        var walking = isWalking;
        var push = Vector3.Zero;

        // The agents touched at the start are found once; the slides below go over them alone, in the same order.
        // Their places are the world's copies, current for every agent, so the scan reads two arrays, not the crowd.
        world.RefreshPlaces();
        var places = world.Places.AsSpan(0, agents.Count);
        var radii = world.Radii.AsSpan(0, places.Length);
        var own = radius;
        var aways = world.TouchedAways;
        aways.Clear();
        for (var i = 0; i < places.Length; i++)
        {
            // Most of a crowd is out of reach: a looser test of the same distance passes the rest to the exact one.
            var dx = start.X - places[i].X;
            var dz = start.Z - places[i].Z;
            var near = own + radii[i];
            if ((dx * dx) + (dz * dz) > (near * near * 1.001f) + 1e-6f)
            {
                continue;
            }

            if (Touching(agents[i], places[i], radii[i], start, out var away, out var overlap))
            {
                aways.Add(away);
                var share = Share(walking, agents[i]);
                if (share > 0f)
                {
                    push += away * (overlap * share);
                }
            }
        }

        var touched = aways.Count > 0;

        // One that has stood clear of every other holds its place, until it walks again, against those that come later.
        if (walking)
        {
            settled = false;
        }
        else if (!touched)
        {
            settled = true;
        }

        detourLeft = walking ? MathF.Max(0f, detourLeft - delta) : 0f;
        if (!touched && detourLeft <= 0f)
        {
            return position;
        }

        var step = position - start;
        var stepLength = step.Length();
        var flat = new Vector3(step.X, 0f, step.Z);
        if (walking && flat.LengthSquared() > 1e-8f)
        {
            // Blocked: the step, slid along the others and pushed back out of them, gains little along the way.
            var heading = Vector3.Normalize(flat);
            var slid = Slide(aways, step);
            var least = 0.25f * stepLength;
            if (Vector3.Dot(slid + push, heading) < least)
            {
                detourLeft = DetourTime;
            }

            if (detourLeft > 0f)
            {
                // Round the others to the left; wedged between two, back out to the left and go on round from there.
                var left = new Vector3(-heading.Z, 0f, heading.X);
                slid = Slide(aways, left * stepLength);
                if (Vector3.Dot(slid + push, left) < least)
                {
                    slid = Slide(aways, (left - heading) * (0.7071f * stepLength));
                }
            }

            step = slid;
        }
        else
        {
            step = Slide(aways, step);
        }

        var most = PushSpeed * delta;
        var pushLength = push.Length();
        if (pushLength > most)
        {
            push *= most / pushLength;
        }

        var moved = start + step + push;
        if (!world.Grid.TryNearest(moved, radius, areaMask, out _, out var ground))
        {
            return position;
        }

        return new Vector3(ground.X, moved.Y, ground.Z);
    }

    /// <summary>The step without the parts of it that run into the agents touched, given by their directions away.</summary>
    private static Vector3 Slide(List<Vector3> aways, Vector3 step)
    {
        foreach (var away in CollectionsMarshal.AsSpan(aways))
        {
            var into = Vector3.Dot(step, away);
            if (into < 0f)
            {
                step -= away * into;
            }
        }

        return step;
    }

    /// <summary>
    /// Whether this agent at <paramref name="start"/> overlaps <paramref name="other"/>, standing at
    /// <paramref name="otherPlace"/> with <paramref name="otherRadius"/>, on one floor; with the level direction away
    /// from it and by how much their radii overlap.
    /// </summary>
    private bool Touching(NavAgent other, Vector3 otherPlace, float otherRadius, Vector3 start, out Vector3 away, out float overlap)
    {
        away = default;
        overlap = 0f;
        if (otherRadius <= 0f || ReferenceEquals(other, this))
        {
            return false;
        }

        var offset = start - otherPlace;
        if (MathF.Abs(offset.Y) >= FloorHeight)
        {
            return false;
        }

        offset.Y = 0f;
        var reach = radius + otherRadius;
        var distanceSquared = offset.LengthSquared();
        if (distanceSquared >= reach * reach)
        {
            return false;
        }

        var distance = MathF.Sqrt(distanceSquared);
        away = distance > 1e-4f ? offset / distance : Apart(other);
        overlap = reach - distance;
        return true;
    }

    /// <summary>
    /// Whether the agent walks toward the start of an off-mesh link and is near it: a link is taken from its very
    /// start, which the agents queuing for it would otherwise push each other away from for good, so there the agent
    /// neither yields nor slides.
    /// </summary>
    private bool NearLinkStart(Vector3 start)
    {
        if (!hasPathValue || nextCorner >= currentPath.cornerCount || currentPath.LinkAfter(nextCorner) is null)
        {
            return false;
        }

        var reach = (2f * radius) + LinkQueueMargin;
        return Vector3.DistanceSquared(start, currentPath.Corners[nextCorner]) < reach * reach;
    }

    /// <summary>
    /// How much of an overlap with <paramref name="other"/> this agent takes: none against a lower priority number,
    /// all against a higher one; among equals a walker takes all against one that stands, one that has just stopped
    /// all against one that had stood clear of the others (settled), and otherwise half.
    /// </summary>
    private float Share(bool walking, NavAgent other)
    {
        if (avoidancePriority != other.avoidancePriority)
        {
            return avoidancePriority > other.avoidancePriority ? 1f : 0f;
        }

        var otherWalking = other.isWalking;
        if (walking != otherWalking)
        {
            return walking ? 1f : 0f;
        }

        if (!walking && settled != other.settled)
        {
            return settled ? 0f : 1f;
        }

        return 0.5f;
    }

    /// <summary>The way out for two agents on one spot, opposite for the two of them and the same every time.</summary>
    private Vector3 Apart(NavAgent other) => InstanceId > other.InstanceId ? Vector3.UnitX : -Vector3.UnitX;

    private void Follow()
    {
        hasPathValue = currentPath.cornerCount > 1;
        nextCorner = 1;
    }

    private void Drop()
    {
        currentPath.ClearCorners();
        hasPathValue = false;
        nextCorner = 0;
        velocity = Vector3.Zero;
    }
}
