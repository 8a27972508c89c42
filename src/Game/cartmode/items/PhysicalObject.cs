using System.Numerics;
using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;

namespace Quillfrost.Cartmode;

/// <summary>
/// An item of the shop path: a pooled physical object that touches throw (its physics is switched on when a touch
/// takes it), that a cart's basket takes (<see cref="owner"/>, <see cref="Key"/>), that settles there and then joins
/// the pile without its body, and that is bought, cleared or disappears back into the object pool. Each time the
/// pool hands it out it starts over: no owner, a body with the settings it was made with, its own layer, physics as
/// <see cref="turnedOn"/> says. Main thread.
/// </summary>
[ContentType]
public class PhysicalObject : Component, ICollectable, IPhysicsObject
{
    /// <summary>Whether physics is on when the item is handed out.</summary>
    public bool turnedOn;

    public int score;

    public int cost = 1;

    /// <summary>Spawned where the item disappears (fallen out of the cart); optional.</summary>
    public AssetReferenceResID? disappearFX;

    /// <summary>Spawned where the item is bought; optional.</summary>
    public AssetReferenceResID? broughtFX;

    /// <summary>The collider distances are measured to.</summary>
    public Collider? mainCollider;

    [ContentIgnore]
    public bool ison;

    /// <summary>The basket that took the item; none while it is free.</summary>
    [ContentIgnore]
    public ItemCollectionManager? owner;

    [ContentIgnore]
    public Rigidbody? rb;

    private int key;
    private float objStayedTime;
    private RoutineHandle markDelete;
    private float mass = 1f;
    private float drag;
    private float angulardrag = 0.05f;
    private RigidbodyInterpolation rbi;
    private CollisionDetectionMode cmode;
    private int ownLayer;

    /// <summary>The item's key in its owner's collections.</summary>
    public int Key => key;

    /// <summary>Seconds spent settling in the basket.</summary>
    public float ObjStayedtime
    {
        get => objStayedTime;
        set => objStayedTime = value;
    }

    /// <summary>Whether a disappearance is pending.</summary>
    public bool PendingDelete => markDelete.IsValid && Routines.IsRunning(markDelete);

    /// <summary>The item on a collider's object or on the object of the body it belongs to; none for other colliders.</summary>
    public static PhysicalObject? Of(Collider? collider)
    {
        if (collider is null || collider.IsDestroyed)
        {
            return null;
        }

        return collider.GetComponent<PhysicalObject>() ?? collider.AttachedRigidbody?.GetComponent<PhysicalObject>();
    }

    public bool CanAdd() => owner is null;

    public void AddOwner(ItemCollectionManager o, int newKey)
    {
        owner = o;
        key = newKey;
    }

    public bool IsOwner(ItemCollectionManager o) => ReferenceEquals(owner, o);

    /// <summary>Stops the pending disappearance.</summary>
    public void CancelDelete()
    {
        if (markDelete.IsValid)
        {
            Routines.Kill(markDelete);
            markDelete = default;
        }
    }

    /// <summary>Disappears after <paramref name="delay"/> seconds of engine time, replacing a pending disappearance.</summary>
    public void MarkPendingDelete(float delay)
    {
        CancelDelete();
        markDelete = Routines.Run(PendingDeleteAfter(delay), this);
    }

    /// <summary>The body's velocity along its own up axis, signed.</summary>
    public float GetVertSpeed() => rb is { } body ? Vector3.Dot(body.Velocity, body.Transform.Up) : 0f;

    /// <summary>Removes the body: the item becomes part of whatever it is parented to.</summary>
    public void DestoryPhysics()
    {
        if (rb is { } body)
        {
            Destroy(body);
        }

        rb = null;
    }

    public virtual void TogglePhysics(bool on)
    {
        if (rb is null)
        {
            return;
        }

        if (on)
        {
            rb.UseGravity = true;
        }

        ison = on;
    }

    public virtual bool IsOn() => rb is not null && ison;

    /// <summary>Adds the force to the body, when there is one.</summary>
    public void ApplyForce(Vector3 force, ForceMode mode) => rb?.AddForce(force, mode);

    public virtual void AddForce(Vector3 dir, ForceMode mode) => rb?.AddForce(dir, mode);

    public virtual int Cost() => cost;

    public virtual int Score() => score;

    /// <summary>
    /// Spawns the reason's effect (bought: <see cref="broughtFX"/>, parented to <paramref name="fxParent"/> when
    /// given; disappeared: <see cref="disappearFX"/>, never parented) from the object pool for its duration, then
    /// returns the item to the pool.
    /// </summary>
    public virtual void Delete(CollectableDeleteReason reason, Transform? fxParent)
    {
        var effect = reason switch
        {
            CollectableDeleteReason.Brought => broughtFX,
            CollectableDeleteReason.Disappear => disappearFX,
            _ => null,
        };
        if (effect is not null && AssetTheme.PropLookUpByResID(effect.ResIDKey)?.LoadedTemplate is { } template
            && ObjectPoolManager.Spawn(template, Transform.Position, Transform.Rotation) is { } spawned)
        {
            if (reason == CollectableDeleteReason.Brought && fxParent is not null)
            {
                spawned.Transform.SetParent(fxParent, true);
            }

            ObjectPoolManager.Despawn(spawned, Utls.GetEffectDuration(spawned));
        }

        ObjectPoolManager.Despawn(SceneObject);
    }

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        ownLayer = SceneObject.Layer;

        // Unauthored, distances are measured to the item's own collider.
        mainCollider ??= GetComponent<Collider>();
        if (rb is { } body)
        {
            mass = body.Mass;
            drag = body.Drag;
            angulardrag = body.AngularDrag;
            rbi = body.Interpolation;
            cmode = body.CollisionDetectionMode;
        }
    }

    protected override void OnEnable()
    {
        rb = GetComponent<Rigidbody>();
        if (rb is null)
        {
            rb = SceneObject.AddComponent<Rigidbody>();
            rb.Mass = mass;
            rb.AngularDrag = angulardrag;
            rb.Drag = drag;
            rb.Interpolation = rbi;
            rb.CollisionDetectionMode = cmode;
        }

        // A piled item went to the pile's layer; handed out again it is an item of the path once more.
        if (SceneObject.Layer != ownLayer)
        {
            ItemCollectionManager.SetLayerRecursively(Transform, ownLayer);
        }

        owner = null;
        key = 0;
        objStayedTime = 0f;
        ison = turnedOn;
    }

    protected override void OnDisable() => CancelDelete();

    private IEnumerator<Wait> PendingDeleteAfter(float delay)
    {
        yield return Wait.Seconds(delay);
        markDelete = default;
        Delete(CollectableDeleteReason.Disappear, null);
    }
}
