using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// One body of the physics engine and what it stands for: a <see cref="Rigidbody"/> with the colliders attached to
/// it, or a single static collider. Its pose follows <see cref="Transform"/>; the engine body sits at the centre of
/// mass, <see cref="Com"/> away from the transform's origin in the body's frame. Main thread.
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(PhysicsWorld world, JRigidBody native, Transform transform, Rigidbody? owner)
    {
        World = world;
        Native = native;
        Transform = transform;
        Owner = owner;
        native.Tag = this;
    }

    public PhysicsWorld World { get; }

    public JRigidBody Native { get; }

    public Transform Transform { get; }

    /// <summary>The rigid body component; none for the body of a static collider.</summary>
    public Rigidbody? Owner { get; }

    public List<Collider> Colliders { get; } = new(1);

    public List<RigidBodyShape> Shapes { get; } = new(1);

    /// <summary>Centre of mass in the body's frame (rotated with the transform, not scaled).</summary>
    public Vector3 Com { get; set; }

    /// <summary>Mass and inertia at unit density from the solid shapes, about <see cref="Com"/>.</summary>
    public float UnitMass { get; set; }

    public JSymmetricMatrix UnitInertia { get; set; }

    /// <summary>The chain stamp of <see cref="Transform"/> when the pose was last read or written.</summary>
    public long Stamp { get; set; } = -1;

    /// <summary>The transform's world scale when the shapes were last built.</summary>
    public Vector3 Scale { get; set; }

    /// <summary>Whether some of <see cref="Colliders"/> sit on other objects than the body's (its children).</summary>
    public bool HasChildColliders { get; set; }

    /// <summary>Queued for the broad-phase pass (a kinematic body placed beyond a shape's margin).</summary>
    public bool Escaped { get; set; }

    /// <summary>How far the placing that queued it moved the body.</summary>
    public Vector3 EscapeMotion { get; set; }

    /// <summary>Carries a velocity only for the broad-phase pass, to be taken back after it.</summary>
    public bool LentVelocity { get; set; }

    /// <summary>Queued for a shape rebuild.</summary>
    public bool Dirty { get; set; }

    /// <summary>Depth of <see cref="Transform"/> in its hierarchy, so parents are written before children.</summary>
    public int Depth { get; set; }

    /// <summary>The velocity just before the last step, for the relative velocity of new contacts.</summary>
    public Vector3 PreStepVelocity { get; set; }

    public bool Removed { get; set; }

    public bool IsDynamic => Owner is { IsKinematic: false };

    /// <summary>The transform origin's world position, from the engine body.</summary>
    public Vector3 OriginPosition
    {
        get
        {
            Vector3 position = Native.Position;
            Quaternion rotation = Native.Orientation;
            return position - Vector3.Transform(Com, rotation);
        }
    }

    /// <summary>Places the engine body where the transform is.</summary>
    public void PushPose()
    {
        var rotation = Transform.Rotation;
        Place(Transform.Position + Vector3.Transform(Com, rotation), rotation);
    }

    /// <summary>Places the engine body for a transform pose given in world space.</summary>
    public void SetPose(Vector3 origin, Quaternion rotation) => Place(origin + Vector3.Transform(Com, rotation), rotation);

    /// <summary>
    /// Puts the engine body's centre at <paramref name="center"/>, turned by <paramref name="rotation"/>; a pose the
    /// body already has changes nothing. The engine's pose setters move each shape in the broad phase at once, with
    /// no margin left, which costs microseconds a body and again at its next move; a kinematic body (an animated
    /// ragdoll has many, all moving every frame) takes the raw pose instead and refreshes its shapes' boxes. A
    /// shape still inside the margin the broad phase holds for it needs nothing more; one that left it is moved
    /// with the others in one pass before the next step or query (see <see cref="PhysicsWorld.FlushStructure"/>).
    /// What else the setters do is done here too: saved contact points are dropped and the body is woken. Dynamic
    /// and static bodies keep the setters: they are placed rarely, and the setters also turn a dynamic body's
    /// inertia and wake what rests on a static one.
    /// </summary>
    private void Place(Vector3 center, Quaternion rotation)
    {
        ref var data = ref Native.Data;
        if (World.SlowKinematics)
        {
            Native.Position = center;
            Native.Orientation = rotation;
            return;
        }

        if ((Vector3)data.Position == center && (Quaternion)data.Orientation == rotation)
        {
            return;
        }

        if (data.MotionType != MotionType.Kinematic)
        {
            Native.Position = center;
            Native.Orientation = rotation;
            return;
        }

        Vector3 from = data.Position;
        data.Position = center;
        data.Orientation = rotation;
        var tree = Native.World.DynamicTree;
        var shapes = Native.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            shape.UpdateWorldBoundingBox();
            var box = shape.WorldBoundingBox;
            var node = ((IDynamicTreeProxy)shape).NodePtr;
            if (node == DynamicTree.NullNode || tree.Nodes[node].ExpandedBox.Contains(box))
            {
                continue;
            }

            // A sleeping body's shapes are not in the broad phase's pass, so one of them is moved now, as the
            // setters would; the body wakes below and its shapes join the passes from the next step on.
            if (tree.IsActive(shape))
            {
                World.MarkEscaped(this, center - from);
            }
            else
            {
                tree.Update(shape);
            }
        }

        if (Native.Contacts.Count > 0)
        {
            Native.ClearContactCache();
        }

        Native.SetActivationState(true);
    }
}
