using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;
using Engine.Splines;
using Quillfrost.NetObjects;

namespace Quillfrost.Cartmode;

/// <summary>
/// Holds a path segment's loose rigid bodies without gravity until the path generator activates the segment (the
/// player is near), so the objects of a segment built far ahead neither fall nor settle before anyone sees them. With
/// <see cref="noGravityLevel"/> they never get gravity, and the placeholder spawners below the root spawn theirs
/// without it. Main thread.
/// </summary>
[ContentType]
public sealed class LevelSegmentGravityDelayEnabler : Component
{
    private readonly List<Rigidbody> bodyBuffer = [];
    private readonly List<PlacerHolderSpawner> spawnerBuffer = [];
    private LevelSegment? subscribed;

    /// <summary>The segment whose activation gives the bodies gravity.</summary>
    public LevelSegment? ls { get; set; }

    /// <summary>The transform under which the rigid bodies live; set by <see cref="SetUpPhysics"/>.</summary>
    public Transform? gravityObjRoot { get; set; }

    /// <summary>Whether the segment's objects never get gravity.</summary>
    public bool noGravityLevel { get; set; }

    /// <summary>The rigid bodies found under the root at the last <see cref="SetUpPhysics"/>.</summary>
    [ContentIgnore]
    public Rigidbody[] allrb { get; private set; } = [];

    /// <summary>
    /// Takes the rigid bodies below <paramref name="root"/> (inactive ones too) and switches their gravity off; with
    /// <see cref="noGravityLevel"/> the placeholder spawners below it are told to spawn without gravity. No root
    /// leaves no bodies.
    /// </summary>
    public void SetUpPhysics(Transform? root)
    {
        gravityObjRoot = root;
        bodyBuffer.Clear();
        if (root is { IsDestroyed: false })
        {
            root.GetComponentsInChildren(bodyBuffer, includeInactive: true);
        }

        allrb = bodyBuffer.Count == 0 ? [] : [.. bodyBuffer];
        bodyBuffer.Clear();
        foreach (var body in allrb)
        {
            body.UseGravity = false;
        }

        if (noGravityLevel && root is { IsDestroyed: false })
        {
            spawnerBuffer.Clear();
            root.GetComponentsInChildren(spawnerBuffer, includeInactive: true);
            foreach (var spawner in spawnerBuffer)
            {
                spawner.SetNoGravity();
            }

            spawnerBuffer.Clear();
        }
    }

    protected override void Awake()
    {
        // The root may only come with the segment's build; a root set in the scene is held from the start.
        SetUpPhysics(gravityObjRoot);
        if (ls is { } segment)
        {
            subscribed = segment;
            segment.onActivate += OnSegmentActivated;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed is { } segment)
        {
            segment.onActivate -= OnSegmentActivated;
            subscribed = null;
        }
    }

    private void OnSegmentActivated()
    {
        if (noGravityLevel)
        {
            return;
        }

        foreach (var body in allrb)
        {
            if (body is { IsDestroyed: false })
            {
                body.UseGravity = true;
            }
        }
    }
}
