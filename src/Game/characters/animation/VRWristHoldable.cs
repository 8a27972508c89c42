using System.Numerics;
using Engine.Assets;
using Engine.Entities.Mathematics;
using Engine.Logging;
using Engine.Physics;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;

namespace Quillfrost.Characters;

/// <summary>
/// A sword: a rigid body held through a springy joint by a wrist, so that the blade lags and bounces like a held
/// one. On its first frame it moves its centre of mass to <see cref="centerMass"/> and, for an AI holder
/// (<see cref="fakeHolder"/>), makes its own kinematic wrist from <see cref="wristSpringTemplate"/>. Where the blade
/// scrapes along something it throws sparks: one pooled spark per touching pair of colliders at most every
/// <see cref="SparkInterval"/> seconds, each returned to its pool after its effect's length. Content type; main
/// thread only.
/// </summary>
[ContentType]
public sealed class VRWristHoldable : Component, ICollisionStayHandler, ICollisionExitHandler
{
    /// <summary>The least time between two sparks of one pair of touching colliders, seconds.</summary>
    public const float SparkInterval = 0.05f;

    /// <summary>Contact points closer than this (metres of separation) scrape.</summary>
    public const float ScrapeSeparation = 0.01f;

    private static readonly List<VRWristHoldable> Held = [];

    // The last spark time of each touching pair, by the two colliders' instance ids; a pair leaves when it parts.
    private readonly Dictionary<(int, int), float> lastSparks = [];

    /// <summary>Its local position becomes the sword body's centre of mass.</summary>
    public Transform? centerMass { get; set; }

    /// <summary>The wrist to make: a configurable joint, a rigid body and a <see cref="VRWrist"/>.</summary>
    public Template? wristSpringTemplate { get; set; }

    /// <summary>The wrist made for this sword, or none.</summary>
    public SceneObject? wristSpring { get; set; }

    /// <summary>Make a kinematic wrist on the first frame: an AI holds the sword.</summary>
    public bool fakeHolder { get; set; }

    /// <summary>The spark effect thrown where the blade scrapes.</summary>
    public Template? impactSparkTemplate { get; set; }

    /// <summary>The holdable swords enabled now, in the order enabled (the blockers look for opponents here).</summary>
    public static IReadOnlyList<VRWristHoldable> All => Held;

    /// <summary>Creates the AI's wrist at the sword's pose, ties its joint to the sword's body and makes it kinematic.</summary>
    public void makeAndWireUpNewWristSpring()
    {
        if (wristSpringTemplate is null)
        {
            return;
        }

        Log.Info("Creating new wristSpring");
        var wrist = wristSpringTemplate.Instantiate(Transform.Position, Transform.Rotation);
        wristSpring = wrist;
        if (wrist.GetComponent<ConfigurableJoint>() is { } joint)
        {
            joint.ConnectedBody = GetComponent<Rigidbody>();
        }

        if (wrist.GetComponent<VRWrist>() is { } hold)
        {
            hold.sword = SceneObject;
        }

        if (wrist.GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = true;
        }
    }

    /// <summary>The wrist's <see cref="VRWrist"/>, or none while the sword has no wrist.</summary>
    public VRWrist? Wrist => wristSpring is { IsDestroyed: false } wrist ? wrist.GetComponent<VRWrist>() : null;

    public void OnCollisionStay(Collision collision)
    {
        ArgumentNullException.ThrowIfNull(collision);
        if (impactSparkTemplate is null)
        {
            return;
        }

        for (var i = 0; i < collision.ContactCount; i++)
        {
            var contact = collision.GetContact(i);
            if (!(contact.Separation < ScrapeSeparation))
            {
                continue;
            }

            var pair = (collision.ThisCollider.InstanceId, collision.Collider.InstanceId);
            float now = Time.GameTime;
            if (lastSparks.TryGetValue(pair, out float last) && now - last < SparkInterval)
            {
                return;
            }

            lastSparks[pair] = now;
            Spark(contact.Point, contact.Normal);
            return;
        }
    }

    public void OnCollisionExit(Collision collision)
    {
        ArgumentNullException.ThrowIfNull(collision);
        lastSparks.Remove((collision.ThisCollider.InstanceId, collision.Collider.InstanceId));
    }

    protected override void OnEnable() => Held.Add(this);

    protected override void OnDisable() => Held.Remove(this);

    protected override void Start()
    {
        if (centerMass is not null && GetComponent<Rigidbody>() is { } body)
        {
            body.CenterOfMass = centerMass.LocalPosition;
        }

        if (fakeHolder)
        {
            makeAndWireUpNewWristSpring();
        }
    }

    private void Spark(Vector3 point, Vector3 normal)
    {
        var rotation = VectorMath.LookRotationSafe(normal, Vector3.UnitY);
        if (PoolUtility.Instantiate(impactSparkTemplate!, point, rotation) is { } spark)
        {
            PoolUtility.Destroy(spark, Utls.GetEffectDuration(spark));
        }
    }
}
