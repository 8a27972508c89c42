using Engine.Runtime;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Row n holds the layers that layer n collides with.
    private readonly uint[] layerMasks = new uint[Layers.Count];
    private readonly HashSet<long> ignoredPairs = [];
    private readonly Dictionary<(ulong, ulong), int> joinedBodies = [];
    private readonly List<(ulong, ulong)> forbiddenContacts = [];
    private bool contactRulesChanged;

    /// <summary>Makes two layers pass through each other (or collide again); queries are not affected. Main thread.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        ThrowIfWrongThread();
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            layerMasks[layer1] &= ~(1u << layer2);
            layerMasks[layer2] &= ~(1u << layer1);
        }
        else
        {
            layerMasks[layer1] |= 1u << layer2;
            layerMasks[layer2] |= 1u << layer1;
        }

        contactRulesChanged = true;
        WakeAll();
    }

    /// <summary>Whether two layers pass through each other; main thread.</summary>
    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (layerMasks[layer1] & (1u << layer2)) == 0;
    }

    /// <summary>
    /// Makes two colliders pass through each other (or collide again), contacts and triggers alike. The setting
    /// ends when either collider is disabled or destroyed. Main thread.
    /// </summary>
    public void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        ThrowIfWrongThread();
        ArgumentNullException.ThrowIfNull(collider1);
        ArgumentNullException.ThrowIfNull(collider2);
        if (collider1 == collider2)
        {
            return;
        }

        var key = PairKey(collider1.InstanceId, collider2.InstanceId);
        if (ignore)
        {
            if (ignoredPairs.Add(key))
            {
                (collider1.IgnoredPartners ??= []).Add(collider2);
                (collider2.IgnoredPartners ??= []).Add(collider1);
            }

            contactRulesChanged = true;
        }
        else if (ignoredPairs.Remove(key))
        {
            collider1.IgnoredPartners!.Remove(collider2);
            collider2.IgnoredPartners!.Remove(collider1);
        }

        collider1.AttachedRigidbody?.WakeUp();
        collider2.AttachedRigidbody?.WakeUp();
    }

    /// <summary>Whether two colliders pass through each other by <see cref="IgnoreCollision"/>; main thread.</summary>
    public bool GetIgnoreCollision(Collider collider1, Collider collider2)
    {
        ArgumentNullException.ThrowIfNull(collider1);
        ArgumentNullException.ThrowIfNull(collider2);
        return ignoredPairs.Contains(PairKey(collider1.InstanceId, collider2.InstanceId));
    }

    /// <summary>Whether two colliders may touch: layers, pairwise ignores and joints between their bodies.</summary>
    internal bool MayTouch(Collider a, Collider b)
    {
        if ((layerMasks[a.Layer] & (1u << b.Layer)) == 0)
        {
            return false;
        }

        if (ignoredPairs.Count > 0 && ignoredPairs.Contains(PairKey(a.InstanceId, b.InstanceId)))
        {
            return false;
        }

        if (joinedBodies.Count > 0 && a.Body is { } bodyA && b.Body is { } bodyB
            && joinedBodies.ContainsKey(BodyPair(bodyA.Native.RigidBodyId, bodyB.Native.RigidBodyId)))
        {
            return false;
        }

        return true;
    }

    internal static long PairKey(int a, int b)
    {
        var low = Math.Min(a, b);
        var high = Math.Max(a, b);
        return ((long)high << 32) | (uint)low;
    }

    internal static (ulong, ulong) BodyPair(ulong a, ulong b) => a < b ? (a, b) : (b, a);

    private void ForgetIgnores(Collider collider)
    {
        // The collider's own partners, not the world's every pair: ragdolls ignore all pairs of their muscles, and
        // a limb hidden would otherwise walk the pairs of every figure in the scene.
        if (collider.IgnoredPartners is not { Count: > 0 } partners)
        {
            return;
        }

        var id = collider.InstanceId;
        for (var i = 0; i < partners.Count; i++)
        {
            var partner = partners[i];
            ignoredPairs.Remove(PairKey(id, partner.InstanceId));
            partner.IgnoredPartners!.Remove(collider);
        }

        partners.Clear();
    }

    /// <summary>
    /// The engine asks the filter only before a contact begins; a contact that already rests goes on by itself.
    /// After the rules change, contacts they now forbid are ended here, before the next step.
    /// </summary>
    private void DropForbiddenContacts()
    {
        if (!contactRulesChanged)
        {
            return;
        }

        contactRulesChanged = false;
        forbiddenContacts.Clear();
        var contacts = world.RawData.Contacts;
        for (var i = 0; i < contacts.Length; i++)
        {
            var key = contacts[i].Key;
            if (shapeOwners.TryGetValue(key.Key1, out var a) && shapeOwners.TryGetValue(key.Key2, out var b)
                && (a.IsTrigger || b.IsTrigger || !MayTouch(a, b)))
            {
                forbiddenContacts.Add((key.Key1, key.Key2));
            }
        }

        foreach (var (first, second) in forbiddenContacts)
        {
            if (world.GetArbiter(first, second, out var arbiter))
            {
                arbiter.Body1.SetActivationState(true);
                arbiter.Body2.SetActivationState(true);
                world.Remove(arbiter);
            }
        }
    }

    private void WakeAll()
    {
        foreach (var body in ownerBodies)
        {
            body.Native.SetActivationState(true);
        }
    }

    private static void CheckLayer(int layer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, Layers.Count);
    }

    /// <summary>
    /// Which shapes the broad phase keeps as pairs: never two of one body (the engine's own rule), nor two whose
    /// bodies are both kinematic or static, which never touch. A pinned ragdoll's muscles overlap each other and
    /// the floor; without this each such pair would be kept, enumerated and turned down every step. The choice
    /// holds while both shapes stay in the broad phase: a body that turns dynamic or kinematic rebuilds its
    /// shapes, which puts them in afresh.
    /// </summary>
    private bool MayPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape { RigidBody: { } bodyA } || proxyB is not RigidBodyShape { RigidBody: { } bodyB })
        {
            return JWorld.DefaultDynamicTreeFilter(proxyA, proxyB);
        }

        return bodyA != bodyB && (SlowKinematics || bodyA.Data.MotionType == MotionType.Dynamic || bodyB.Data.MotionType == MotionType.Dynamic);
    }

    /// <summary>Whether both shapes belong to bodies that are kinematic or static (and the old way is off).</summary>
    private bool NeitherMoves(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        !SlowKinematics
        && proxyA is RigidBodyShape { RigidBody: { } bodyA } && proxyB is RigidBodyShape { RigidBody: { } bodyB }
        && bodyA.Data.MotionType != MotionType.Dynamic && bodyB.Data.MotionType != MotionType.Dynamic;

    /// <summary>
    /// Keeps the engine from testing pairs that can make no contact, and from making contacts the game does not
    /// want: pairs where neither body is dynamic (two kinematic or static bodies never touch; the engine would test
    /// their shapes each step and throw the result away), triggers (their overlaps are found apart, whatever the
    /// bodies), layers that ignore each other, ignored pairs and bodies held by a joint without collision. The engine
    /// asks it for every pair of overlapping boxes in every step, so a body that turns dynamic is tested at once.
    /// </summary>
    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b)
            {
                return true;
            }

            if (owner.NeitherMoves(proxyA, proxyB))
            {
                return false;
            }

            var colliderA = a.Owner;
            var colliderB = b.Owner;
            if (colliderA.IsTrigger || colliderB.IsTrigger)
            {
                return false;
            }

            return owner.MayTouch(colliderA, colliderB);
        }
    }
}
