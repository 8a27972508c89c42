using System.Numerics;
using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;

namespace Quillfrost.Cartmode;

/// <summary>
/// Glues its object to a stickable object it lands on flat (up axes parallel within about 18°), with a breakable
/// fixed joint at the contact; a spawn as a networked prop starts it disabled and unstuck, and a broken joint frees it
/// for another stick until <see cref="stickCount"/> is used up. Main thread.
/// </summary>
[ContentType]
public sealed class StickerComponent : Component, ICollisionEnterHandler, IJointBreakHandler
{
    /// <summary>Contact points read of one collision.</summary>
    public const int MaximumContacts = 10;

    /// <summary>Contacts separated by this much or more are no touch.</summary>
    public const float MaximumSeparation = 0.01f;

    /// <summary>|dot| of the two up axes above which the faces count as parallel.</summary>
    public const float ParallelDot = 0.95f;

    /// <summary>Joints allowed per spawn.</summary>
    public int stickCount = 1;

    public float breakForce = 150f;

    public SceneEvent OnStick = new();

    public bool stickEnabled;

    [ContentIgnore]
    public int stuckCount;

    [ContentIgnore]
    public SceneObject? stuckTo;

    /// <summary>The object it is stuck to, or none.</summary>
    public SceneObject? StackTo => stuckTo;

    /// <summary>Its networked prop spawned: disabled and unstuck.</summary>
    public void OnSpawn()
    {
        stuckCount = 0;
        stickEnabled = false;
    }

    /// <summary>No effect.</summary>
    public void TurnOnSticky()
    {
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (!stickEnabled || stuckTo is not null || stuckCount >= stickCount || collision.SceneObject.GetComponent<StickableComponent>() is not { } stickable)
        {
            return;
        }

        var contacts = Math.Min(collision.ContactCount, MaximumContacts);
        for (var i = 0; i < contacts && stuckTo is null && stuckCount < stickCount; i++)
        {
            var contact = collision.GetContact(i);
            if (contact.Separation >= MaximumSeparation)
            {
                continue;
            }

            if (contact.OtherCollider is not { } other)
            {
                Engine.Logging.Log.Warning(collision.SceneObject.Name + " dont have collider?");
                continue;
            }

            var dot = Vector3.Dot(other.Transform.Up, contact.ThisCollider.Transform.Up);
            if (dot is > ParallelDot or < -ParallelDot)
            {
                var joint = SceneObject.AddComponent<FixedJoint>();
                joint.Anchor = Transform.InverseTransformPoint(contact.Point);
                joint.ConnectedBody = collision.Rigidbody;
                joint.BreakForce = breakForce * stickable.sticknessMul;
                joint.EnableCollision = false;
                stuckTo = collision.SceneObject;
                OnStick.Invoke();
                stuckCount++;
            }
        }
    }

    public void OnJointBreak(float breakForce)
    {
        Engine.Logging.Log.Info($"Item {SceneObject.Name} breakoff {breakForce}");
        stuckTo = null;
    }
}
