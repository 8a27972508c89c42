/*
 * Turns what the physics engine found in one step into enter, stay and exit callbacks on
 * components. CollectContacts and CollectTriggers each build a list of events, compare it by pair
 * key with the pairs kept from the step before, then replace those kept pairs. Dispatch walks the
 * finished lists and passes each event through Deliver and Invoke to the components on both sides.
 * Collecting has to come before Dispatch and only once per step: a second run would compare the
 * step with itself and turn every enter into a stay.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Runtime;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Pairs are keyed by the two colliders' instance ids (smaller first), so a rebuilt body keeps its contacts.
    private readonly List<ContactEvent> contactEvents = [];
    /// <summary>
    /// Maps a pair key to its index in contactEvents, so further shape pairs of the same colliders
    /// add to one event.
    /// </summary>
    private readonly Dictionary<long, int> touching = [];
    private readonly List<PairRef> sleepingPairs = [];
    private readonly HashSet<long> sleepingSet = [];
    /// <summary>
    /// The list keeps the colliders needed to raise an exit; the set beside it holds the same keys,
    /// for telling enter from stay.
    /// </summary>
    private readonly List<PairRef> previousContacts = [];
    private readonly HashSet<long> previousContactSet = [];
    private readonly List<ContactRecord> contactRecords = [];
    private readonly List<TriggerEvent> triggerEvents = [];
    private readonly HashSet<long> overlapping = [];
    private readonly List<PairRef> previousTriggers = [];
    private readonly HashSet<long> previousTriggerSet = [];
    /// <summary>
    /// CheckJoints fills this with the force or torque that broke each joint; Dispatch reports the
    /// entries and empties it.
    /// </summary>
    private readonly List<(Joint Joint, float Force)> brokenJoints = [];
    /// <summary>
    /// Used as a stack: each Deliver call appends its own range at the end and removes it when
    /// done, so calls can nest.
    /// </summary>
    private readonly List<Component> receivers = [];
    /// <summary>
    /// One object serves all collision callbacks and is refilled before each delivery, so its
    /// contents hold only during the callback.
    /// </summary>
    private readonly Collision collision = new();

    private enum Phase
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>Gathers the contacts of the step and compares them with the last step's.</summary>
    private void CollectContacts()
    {
        contactEvents.Clear();
        contactRecords.Clear();
        touching.Clear();
        sleepingPairs.Clear();
        sleepingSet.Clear();

        var data = world.RawData;
        var active = data.ActiveContacts;
        for (var i = 0; i < active.Length; i++)
        {
            ReadContact(ref active[i]);
        }

        // Inactive contacts raise no event. They hold their pair back from an exit and carry it
        // into the kept pairs, so a pair that wakes still touching goes on with stay and not a new
        // enter.
        var inactive = data.InactiveContacts;
        for (var i = 0; i < inactive.Length; i++)
        {
            ref var contact = ref inactive[i];
            if (shapeOwners.TryGetValue(contact.Key.Key1, out var a) && shapeOwners.TryGetValue(contact.Key.Key2, out var b))
            {
                var key = PairKey(a.InstanceId, b.InstanceId);
                // Two colliders with many shapes can have many contacts; only the first adds the
                // pair.
                if (sleepingSet.Add(key))
                {
                    sleepingPairs.Add(a.InstanceId < b.InstanceId ? new PairRef(key, a, b) : new PairRef(key, b, a));
                }
            }
        }

        // Phases are settled before the exits are appended, as this loop would overwrite theirs.
        // The event is a struct, so the changed copy must be written back.
        for (var i = 0; i < contactEvents.Count; i++)
        {
            var e = contactEvents[i];
            e.Phase = previousContactSet.Contains(e.Key) ? Phase.Stay : Phase.Enter;
            contactEvents[i] = e;
        }

        foreach (var pair in previousContacts)
        {
            // An exit is raised only if the pair is neither touching nor asleep. Its velocity,
            // impulse and record range stay zero, since no contact is left to read them from.
            if (!touching.ContainsKey(pair.Key) && !sleepingSet.Contains(pair.Key))
            {
                contactEvents.Add(new ContactEvent { Key = pair.Key, A = pair.A, B = pair.B, Phase = Phase.Exit });
            }
        }

        previousContacts.Clear();
        previousContactSet.Clear();
        // The kept pairs are rebuilt only now, after the phases and exits above have read the old
        // ones.
        foreach (var e in contactEvents)
        {
            if (e.Phase != Phase.Exit && previousContactSet.Add(e.Key))
            {
                previousContacts.Add(new PairRef(e.Key, e.A, e.B));
            }
        }

        // A pair may have both active and inactive contacts; the set lets it in once.
        foreach (var pair in sleepingPairs)
        {
            if (previousContactSet.Add(pair.Key))
            {
                previousContacts.Add(pair);
            }
        }

        // Records of one pair may come from several shape pairs (mesh triangles); bring them together.
        if (contactRecords.Count > 1)
        {
            // This sort does not keep equal items in order, so Sequence breaks ties. Records read
            // for events 0, 1, 0 end up as 0, 0, 1, with the two of event 0 in the order they were
            // read.
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(contactRecords).Sort(static (x, y) =>
                x.EventIndex != y.EventIndex ? x.EventIndex.CompareTo(y.EventIndex) : x.Sequence.CompareTo(y.Sequence));
        }

        // Gives each event its slice of the sorted records. With event indices 0, 0, 1, event 0
        // gets start 0 and count 2, event 1 start 2 and count 1. Every touching event has at least
        // one record and exits come last, so the records run out before the exits are reached.
        var start = 0;
        for (var i = 0; i < contactEvents.Count && start < contactRecords.Count; i++)
        {
            var e = contactEvents[i];
            e.RecordStart = start;
            while (start < contactRecords.Count && contactRecords[start].EventIndex == i)
            {
                start++;
            }

            e.RecordCount = start - e.RecordStart;
            contactEvents[i] = e;
        }
    }

    // The engine's usage mask holds two sets of the four slot bits: the low four mark points valid now, the next
    // four points its solver used in this step.
    private const int SolvedShift = 4;

    /// <summary>
    /// Adds one engine contact, which belongs to one pair of shapes, to the event of its collider
    /// pair, and one record for each point that counts.
    /// </summary>
    private void ReadContact(ref ContactData data)
    {
        // A point counts if the solver used it in this step, even if it broke afterwards: the engine ends points
        // that drifted sideways by more than its break threshold as the bodies move at the end of the step, so a
        // body sliding that far in a step had no valid point left after every step and lost its contact, though the
        // next step's narrow phase finds the points again before its solve. Bodies that parted leave no point
        // solved in the step after, and hear exit then.
        var usage = (data.UsageMask | (data.UsageMask >> SolvedShift)) & ContactData.MaskContactAll;
        // With a mask of 0b0010_0001, slot 0 is valid now and slot 1 was solved, so usage is
        // 0b0011 and both are read. With no bit left the pair is not entered in touching, which is
        // what leads to its exit.
        if (usage == 0
            || !shapeOwners.TryGetValue(data.Key.Key1, out var first)
            || !shapeOwners.TryGetValue(data.Key.Key2, out var second)
            || first.Body is null || second.Body is null)
        {
            return;
        }

        // The event is told from the side of the collider with the smaller id.
        var swap = first.InstanceId > second.InstanceId;
        var a = swap ? second : first;
        var b = swap ? first : second;
        var firstIsBody1 = first.Body.Native.Handle == data.Body1;
        // A is the first collider unless swapped. If first is body 1 and the ids are swapped, A is
        // second and so body 2: true != true gives false.
        var aIsBody1 = firstIsBody1 != swap;
        var key = PairKey(a.InstanceId, b.InstanceId);
        // Only the first contact of a pair creates the event. Its relative velocity is that of B
        // as seen from A, taken from the velocities before the step, which the solver has not yet
        // changed.
        if (!touching.TryGetValue(key, out var index))
        {
            index = contactEvents.Count;
            touching[key] = index;
            var bodyA = a.Body!;
            var bodyB = b.Body!;
            contactEvents.Add(new ContactEvent
            {
                Key = key,
                A = a,
                B = b,
                RelativeVelocity = bodyB.PreStepVelocity - bodyA.PreStepVelocity,
            });
        }

        var e = contactEvents[index];
        Vector3 position1 = data.Body1.Data.Position;
        Vector3 position2 = data.Body2.Data.Position;
        for (var k = 0; k < 4; k++)
        {
            if ((usage & (1u << k)) == 0)
            {
                continue;
            }

            ref var contact = ref ContactAt(ref data, k);
            var point1 = position1 + (Vector3)contact.RelativePosition1;
            var point2 = position2 + (Vector3)contact.RelativePosition2;
            Vector3 normal = contact.Normal;

            // The engine's normal points from body 1 towards body 2; seen from A it must point from B towards A.
            var normalA = aIsBody1 ? -normal : normal;
            // Each point is matched to its collider, so that the separation below gets the right
            // sign.
            var pointA = aIsBody1 ? point1 : point2;
            var pointB = aIsBody1 ? point2 : point1;
            var impulseA = normalA * contact.Impulse;
            e.Impulse += impulseA;
            // normalA points from B to A, so overlap gives a negative separation: with normalA (0,
            // 1, 0), pointA at height 0.98 and pointB at 1.00, it is -0.02. Sequence takes the
            // count before the add, which numbers the records in reading order.
            contactRecords.Add(new ContactRecord
            {
                EventIndex = index,
                Sequence = contactRecords.Count,
                Point = (point1 + point2) * 0.5f,
                Normal = normalA,
                Separation = Vector3.Dot(pointA - pointB, normalA),
                Impulse = impulseA,
            });
        }

        contactEvents[index] = e;
    }

    /// <summary>
    /// Returns a reference into the contact data, so no point is copied. Callers pass 0 to 3;
    /// anything outside 0 to 2 gives the last slot.
    /// </summary>
    private static ref ContactData.Contact ContactAt(ref ContactData data, int index)
    {
        switch (index)
        {
            case 0:
                return ref data.Contact0;
            case 1:
                return ref data.Contact1;
            case 2:
                return ref data.Contact2;
            default:
                return ref data.Contact3;
        }
    }

    /// <summary>
    /// Finds the overlaps of trigger colliders by testing each trigger's shapes against the shapes whose boxes
    /// touch it. A pair counts when at least one side moves with a rigid body.
    /// </summary>
    private void CollectTriggers()
    {
        triggerEvents.Clear();
        overlapping.Clear();
        var tree = world.DynamicTree;
        // One stack serves all tree walks. It goes by reference, so the finally block disposes the
        // same stack the walks changed.
        var stack = new NodeStack(stackalloc int[NodeStack.InlineCapacity]);
        try
        {
            foreach (var trigger in triggers)
            {
                if (trigger.Body is null)
                {
                    continue;
                }

                foreach (var shape in trigger.NativeShapes)
                {
                    FindTriggerOverlaps(tree, ref stack, trigger, shape);
                }
            }
        }
        finally
        {
            stack.Dispose();
        }

        // A pair also ends here when its trigger lost its body or the two may no longer touch,
        // because the walk then never adds it to overlapping.
        foreach (var pair in previousTriggers)
        {
            if (!overlapping.Contains(pair.Key))
            {
                triggerEvents.Add(new TriggerEvent { Key = pair.Key, Trigger = pair.A, Other = pair.B, Phase = Phase.Exit });
            }
        }

        previousTriggers.Clear();
        previousTriggerSet.Clear();
        foreach (var e in triggerEvents)
        {
            if (e.Phase != Phase.Exit && previousTriggerSet.Add(e.Key))
            {
                previousTriggers.Add(new PairRef(e.Key, e.Trigger, e.Other));
            }
        }
    }

    /// <summary>
    /// Walks the tree from the root, dropping each branch whose box misses the shape's box, and
    /// runs the exact test only on leaves that remain.
    /// </summary>
    private void FindTriggerOverlaps(DynamicTree tree, ref NodeStack stack, Collider trigger, RigidBodyShape shape)
    {
        var box = shape.WorldBoundingBox;
        var nodes = tree.Nodes;
        stack.Clear();
        if (tree.Root != DynamicTree.NullNode)
        {
            stack.Push(tree.Root);
        }

        while (stack.TryPop(out var index))
        {
            ref readonly var node = ref nodes[index];
            if (node.ExpandedBox.Disjoint(box))
            {
                continue;
            }

            if (!node.IsLeaf)
            {
                stack.Push(node.Left);
                stack.Push(node.Right);
                continue;
            }

            if (node.Proxy is not IColliderShape { Owner: var other } || node.Proxy is not RigidBodyShape otherShape)
            {
                continue;
            }

            // A pair of triggers is found from both sides; the one with the smaller id reports it.
            if (other == trigger || other.Body == trigger.Body || (other.IsTrigger && other.InstanceId < trigger.InstanceId))
            {
                continue;
            }

            // Body is not null here, as CollectTriggers skips triggers without one. A body without
            // an Owner has no rigid body component, and at least one side needs one.
            if ((trigger.Body!.Owner is null && other.Body?.Owner is null) || !MayTouch(trigger, other))
            {
                continue;
            }

            var key = PairKey(trigger.InstanceId, other.InstanceId);
            // One overlapping shape pair is enough, so the key is looked up before the costlier
            // shape test.
            if (overlapping.Contains(key) || !Overlaps(shape, otherShape))
            {
                continue;
            }

            overlapping.Add(key);
            // previousTriggerSet still holds the last step's pairs until all walks are done, so
            // the phase can be set at once.
            triggerEvents.Add(new TriggerEvent
            {
                Key = key,
                Trigger = trigger,
                Other = other,
                Phase = previousTriggerSet.Contains(key) ? Phase.Stay : Phase.Enter,
            });
        }
    }

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        JQuaternion orientationA = bodyA.Orientation;
        JQuaternion orientationB = bodyB.Orientation;
        JVector positionA = bodyA.Position;
        JVector positionB = bodyB.Position;
        return NarrowPhase.Overlap(a, b, orientationA, orientationB, positionA, positionB);
    }

    /// <summary>Runs the callbacks of the step: contacts, then triggers, then broken joints.</summary>
    private void Dispatch()
    {
        for (var i = 0; i < contactEvents.Count; i++)
        {
            DispatchContact(contactEvents[i]);
        }

        for (var i = 0; i < triggerEvents.Count; i++)
        {
            DispatchTrigger(triggerEvents[i]);
        }

        // Handlers hear of the break before the joint is destroyed. CheckJoints has already
        // removed its engine constraints.
        for (var i = 0; i < brokenJoints.Count; i++)
        {
            var (joint, force) = brokenJoints[i];
            Deliver(joint.SceneObject, Kind.JointBreak, null, null, force);
            EngineObject.Destroy(joint);
        }

        brokenJoints.Clear();
    }

    private void DispatchContact(in ContactEvent e)
    {
        var a = e.A;
        var b = e.B;
        var kind = e.Phase switch
        {
            Phase.Enter => Kind.CollisionEnter,
            Phase.Stay => Kind.CollisionStay,
            _ => Kind.CollisionExit,
        };

        // A side that was disabled or destroyed hears nothing more; on exit the other side still does.
        if (a.Registered)
        {
            FillCollision(a, b, e, fromA: true);
            DeliverToCollider(a, kind, b);
        }

        // Registered is read again after A's callbacks, which may have disabled either collider.
        // If A is gone, B hears only an exit.
        if (b.Registered && (a.Registered || e.Phase == Phase.Exit))
        {
            FillCollision(b, a, e, fromA: false);
            DeliverToCollider(b, kind, a);
        }
    }

    /// <summary>
    /// Events are stored as seen from A; for B the vectors are negated, so a normal of (0, 1, 0)
    /// becomes (0, -1, 0). Points and separations are the same from both sides.
    /// </summary>
    private void FillCollision(Collider self, Collider other, in ContactEvent e, bool fromA)
    {
        var sign = fromA ? 1f : -1f;
        collision.Reset(self, other, e.RelativeVelocity * sign, e.Impulse * sign);
        var list = collision.ContactList;
        for (var i = e.RecordStart; i < e.RecordStart + e.RecordCount; i++)
        {
            var record = contactRecords[i];
            list.Add(new ContactPoint(record.Point, record.Normal * sign, record.Separation, record.Impulse * sign, self, other));
        }
    }

    private void DispatchTrigger(in TriggerEvent e)
    {
        var kind = e.Phase switch
        {
            Phase.Enter => Kind.TriggerEnter,
            Phase.Stay => Kind.TriggerStay,
            _ => Kind.TriggerExit,
        };

        if (e.Trigger.Registered)
        {
            DeliverToCollider(e.Trigger, kind, e.Other);
        }

        if (e.Other.Registered && (e.Trigger.Registered || e.Phase == Phase.Exit))
        {
            DeliverToCollider(e.Other, kind, e.Trigger);
        }
    }

    /// <summary>Tells the components of the collider's object, and of its rigid body's object when that differs.</summary>
    private void DeliverToCollider(Collider self, Kind kind, Collider other)
    {
        Deliver(self.SceneObject, kind, self, other, 0f);
        // The owner is looked up after the first delivery, so it reflects what those callbacks did
        // to the collider.
        var holder = self.Body?.Owner;
        if (holder is not null && holder.SceneObject != self.SceneObject)
        {
            Deliver(holder.SceneObject, kind, self, other, 0f);
        }
    }

    private void Deliver(SceneObject target, Kind kind, Collider? self, Collider? other, float force)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return;
        }

        // A callback may add or remove components; walk a copy.
        var start = receivers.Count;
        // A callback can lead to another Deliver. If the outer call holds entries 0 to 2, the
        // inner one appends from 3 and cuts back to 3 before the outer goes on, so start and end
        // stay right.
        receivers.AddRange(target.ComponentList);
        var end = receivers.Count;
        try
        {
            for (var i = start; i < end; i++)
            {
                var component = receivers[i];
                // An earlier callback in this same walk may have destroyed a component that is
                // still in the copy.
                if (component.IsDestroyed)
                {
                    continue;
                }

                // Caught for each component, so one failing handler does not keep the others from
                // hearing the event.
                try
                {
                    Invoke(component, kind, other, force);
                }
                catch (Exception e)
                {
                    Log.Exception(e, kind + " callback of " + component);
                }
            }
        }
        finally
        {
            receivers.RemoveRange(start, end - start);
        }
    }

    /// <summary>
    /// A component without the matching interface is passed over silently. Collision kinds read the
    /// shared collision, which FillCollision must have filled first; other is null only for
    /// JointBreak.
    /// </summary>
    private void Invoke(Component component, Kind kind, Collider? other, float force)
    {
        switch (kind)
        {
            case Kind.CollisionEnter when component is ICollisionEnterHandler handler:
                handler.OnCollisionEnter(collision);
                break;
            case Kind.CollisionStay when component is ICollisionStayHandler handler:
                handler.OnCollisionStay(collision);
                break;
            case Kind.CollisionExit when component is ICollisionExitHandler handler:
                handler.OnCollisionExit(collision);
                break;
            case Kind.TriggerEnter when component is ITriggerEnterHandler handler:
                handler.OnTriggerEnter(other!);
                break;
            case Kind.TriggerStay when component is ITriggerStayHandler handler:
                handler.OnTriggerStay(other!);
                break;
            case Kind.TriggerExit when component is ITriggerExitHandler handler:
                handler.OnTriggerExit(other!);
                break;
            case Kind.JointBreak when component is IJointBreakHandler handler:
                handler.OnJointBreak(force);
                break;
        }
    }

    private enum Kind
    {
        CollisionEnter,
        CollisionStay,
        CollisionExit,
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        JointBreak,
    }

    private struct ContactEvent
    {
        public long Key;
        /// <summary>
        /// A has the smaller instance id. RelativeVelocity and Impulse are given from its side, the
        /// impulse summed over all points of the pair.
        /// </summary>
        public Collider A;
        public Collider B;
        public Phase Phase;
        public Vector3 RelativeVelocity;
        public Vector3 Impulse;
        /// <summary>
        /// Range in contactRecords, valid only after the sort.
        /// </summary>
        public int RecordStart;
        public int RecordCount;
    }

    private struct ContactRecord
    {
        public int EventIndex;
        public int Sequence;
        public Vector3 Point;
        public Vector3 Normal;
        public float Separation;
        public Vector3 Impulse;
    }

    private struct TriggerEvent
    {
        public long Key;
        /// <summary>
        /// The collider whose walk found the pair, not the one with the smaller id, unless both are
        /// triggers.
        /// </summary>
        public Collider Trigger;
        public Collider Other;
        public Phase Phase;
    }

    /// <summary>
    /// Contacts store the smaller id in A, triggers store the trigger there; an exit hands both
    /// back in the same roles.
    /// </summary>
    private readonly record struct PairRef(long Key, Collider A, Collider B);
}
