using System.Numerics;

namespace Engine;

/// <summary>
/// A path agent: given a destination it finds a path over the navigation grid and moves its object along it at
/// <see cref="speed"/> each frame (in its update), stopping <see cref="stoppingDistance"/> short of the end. On
/// reaching an <see cref="OffMeshLink"/> of its path it stops on the link (<see cref="isOnOffMeshLink"/>, with the
/// link's ends in <see cref="currentOffMeshLinkData"/>) until <see cref="CompleteOffMeshLink"/> puts it at the far
/// end, or a <see cref="Warp"/> puts it elsewhere. Avoidance priority and radius are kept for the game; agents do
/// not steer around each other. Path queries allocate nothing once the agent's path has grown. Main thread.
/// </summary>
[ContentType]
public sealed class NavAgent : Component
{
    private readonly NavMeshPath currentPath = new();
    private Vector3 destinationValue;
    private int nextCorner;
    private bool hasPathValue;
    private OffMeshLinkData linkData;

    /// <summary>Metres per second along the path.</summary>
    public float speed = 3.5f;

    /// <summary>The agent stops this far (along its path) before the end.</summary>
    public float stoppingDistance;

    /// <summary>Importance among agents, 0 (most) to 99; kept for the game's motions.</summary>
    public int avoidancePriority = 50;

    /// <summary>The agent's radius in metres; kept for the game.</summary>
    public float radius = 0.5f;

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
    public float remainingDistance
    {
        get
        {
            if (!hasPathValue)
            {
                return 0f;
            }

            var corners = currentPath.Corners;
            var position = Transform.Position;
            var total = 0f;
            for (var i = nextCorner; i < corners.Length; i++)
            {
                total += Vector3.Distance(i == nextCorner ? position : corners[i - 1], corners[i]);
            }

            return total;
        }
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

    protected override void OnEnable() => Loop.Navigation.AgentCount++;

    protected override void OnDisable()
    {
        Loop.Navigation.AgentCount--;
        velocity = Vector3.Zero;
    }

    protected override void Update()
    {
        var delta = Time.DeltaTime;
        if (!hasPathValue || isStopped || linkData.valid || delta <= 0f)
        {
            velocity = Vector3.Zero;
            return;
        }

        var start = Transform.Position;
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

        Transform.Position = position;
        velocity = (position - start) / delta;
        if (nextCorner >= corners.Length)
        {
            // Arrived: the path is done.
            hasPathValue = false;
        }
    }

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
