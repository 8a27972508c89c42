using System.Numerics;
using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;

namespace Quillfrost.Gameplay;

/// <summary>
/// A separate physical body that follows a held item with a short lead, its box a little larger than the item's
/// largest box, so that a swung item strikes the world reliably. It follows <see cref="fallBackTarget"/> when nothing
/// else is attached, and falls back to it when the followed item is destroyed. Contacts closer together than
/// <see cref="leaveSeconds"/> count as one. Main thread, its following in the fixed step.
/// </summary>
[ContentType]
public sealed class ItemHitDetection : Component, ICollisionEnterHandler
{
    private static readonly List<BoxCollider> Boxes = [];

    /// <summary>Followed when nothing else is attached.</summary>
    public Transform? fallBackTarget;

    /// <summary>The followed transform.</summary>
    public Transform? target;

    public float hitterMass = 10f;
    public float leadDist = 0.2f;
    public float followSpeed = 10f;
    public float bloatSizeMul = 1.2f;
    public float leaveSeconds = 0.25f;

    /// <summary>Collision callback slot; not invoked by the proxy itself.</summary>
    [ContentIgnore]
    public Action<Collision>? OnProcessCollision { get; set; }

    private Rigidbody? r;
    private BoxCollider? localBox;
    private float lastTouchTime;
    private Vector3 previousPos;
    private Vector3 moveTarget;

    /// <summary>Contacts processed so far (those past the debounce).</summary>
    [ContentIgnore]
    public int ProcessedContacts { get; private set; }

    /// <summary>The proxy's own box.</summary>
    [ContentIgnore]
    public BoxCollider? LocalBox => localBox;

    /// <summary>
    /// Follows the transform: the proxy jumps there, and its box takes the size (times <see cref="bloatSizeMul"/>)
    /// and centre of the largest box under it, or 0.1 a side centred when it has none; the two never collide.
    /// </summary>
    public void AttachTo(Transform? t)
    {
        target = t;
        if (t is null)
        {
            return;
        }

        OnRecenter();
        t.SceneObject.GetComponentsInChildren(Boxes);
        BoxCollider? largest = null;
        foreach (var box in Boxes)
        {
            if (largest is null || box.Size.Length() > largest.Size.Length())
            {
                largest = box;
            }
        }

        Boxes.Clear();
        localBox ??= GetComponent<BoxCollider>() ?? SceneObject.AddComponent<BoxCollider>();
        if (largest is not null)
        {
            localBox.Size = largest.Size * bloatSizeMul;
            localBox.Center = largest.Center;
        }
        else
        {
            localBox.Size = new Vector3(0.1f);
            localBox.Center = Vector3.Zero;
        }

        Utls.IgnoreCollisions(t.SceneObject, SceneObject);
    }

    /// <summary>Follows the fallback transform again.</summary>
    public void Fallback() => AttachTo(fallBackTarget);

    /// <summary>The proxy takes the target's pose at once.</summary>
    public void OnRecenter()
    {
        if (target is not { IsDestroyed: false } t)
        {
            return;
        }

        Transform.SetPositionAndRotation(t.Position, t.Rotation);
        previousPos = t.Position;
        moveTarget = t.Position;
    }

    /// <summary>The length of a collision's impulse.</summary>
    public float GetImpulse(Collision collision) => collision?.Impulse.Length() ?? 0f;

    public void OnCollisionEnter(Collision collision)
    {
        var now = Time.GameTime;
        if (now - lastTouchTime > leaveSeconds)
        {
            ProcessedContacts++;
        }

        lastTouchTime = now;
    }

    protected override void Start()
    {
        r = GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();
        r.IsKinematic = false;
        r.UseGravity = false;
        r.Mass = hitterMass;
        r.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        r.Interpolation = RigidbodyInterpolation.Interpolate;
        localBox = GetComponent<BoxCollider>();
        AttachTo(fallBackTarget);
    }

    protected override void FixedUpdate()
    {
        if (target is { IsDestroyed: true } && fallBackTarget is { IsDestroyed: false } && !ReferenceEquals(target, fallBackTarget))
        {
            // The item went (dropped and despawned): follow the hand rather than a dead transform.
            Fallback();
        }

        if (target is not { IsDestroyed: false } t || r is null)
        {
            return;
        }

        var position = t.Position;
        var delta = position - previousPos;
        previousPos = position;
        var goal = delta.Length() > 0.05f ? position + (Vector3.Normalize(delta) * leadDist) : position;
        var step = Time.FixedDeltaTime * followSpeed;
        var toGoal = goal - moveTarget;
        var distance = toGoal.Length();
        moveTarget = distance <= step || distance == 0f ? goal : moveTarget + (toGoal / distance * step);
        r.MovePosition(moveTarget);
        r.MoveRotation(t.Rotation);
    }
}
