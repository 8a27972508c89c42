using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    // The walks below only read the tree and the bodies, so several threads may run them at once while the main
    // thread leaves the world alone. Each keeps its own stack.

    /// <summary>
    /// Casts a ray (unit <paramref name="direction"/>) and writes its hits into <paramref name="hits"/>, nearest
    /// first, one per collider; with room for one it keeps the nearest. Answers how many were written.
    /// </summary>
    private int CastRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, Span<RaycastHit> hits)
    {
        if (hits.Length == 0 || direction == Vector3.Zero || !(maxDistance > 0f))
        {
            return 0;
        }

        var tree = world.DynamicTree;
        var nodes = tree.Nodes;
        JVector from = origin;
        JVector along = direction;
        var count = 0;
        var stack = new NodeStack(stackalloc int[NodeStack.InlineCapacity]);
        try
        {
            if (tree.Root != DynamicTree.NullNode)
            {
                stack.Push(tree.Root);
            }

            while (stack.TryPop(out var index))
            {
                ref readonly var node = ref nodes[index];
                var reach = count == hits.Length ? hits[count - 1].Distance : maxDistance;
                if (!node.ExpandedBox.RayIntersect(from, along, out var enter) || enter > reach)
                {
                    continue;
                }

                if (!node.IsLeaf)
                {
                    // The nearer child goes on top, so a near hit can cut the farther branch short.
                    var leftHit = nodes[node.Left].ExpandedBox.RayIntersect(from, along, out var leftEnter);
                    var rightHit = nodes[node.Right].ExpandedBox.RayIntersect(from, along, out var rightEnter);
                    if (leftHit && rightHit)
                    {
                        var leftFirst = leftEnter <= rightEnter;
                        stack.Push(leftFirst ? node.Right : node.Left);
                        stack.Push(leftFirst ? node.Left : node.Right);
                    }
                    else if (leftHit)
                    {
                        stack.Push(node.Left);
                    }
                    else if (rightHit)
                    {
                        stack.Push(node.Right);
                    }

                    continue;
                }

                if (node.Proxy is not RigidBodyShape shape || shape is not IColliderShape { Owner: var collider }
                    || !Accepts(collider, layerMask, hitTriggers) || shape.RigidBody is null)
                {
                    continue;
                }

                // A ray that starts inside a collider does not hit it.
                if (!shape.RayCast(from, along, out var normal, out var lambda) || !(lambda > 0f) || lambda > reach)
                {
                    continue;
                }

                var hit = new RaycastHit
                {
                    Point = origin + (direction * lambda),
                    Normal = normal,
                    Distance = lambda,
                    ColliderId = collider.InstanceId,
                };
                count = Insert(hits, count, hit);
            }
        }
        finally
        {
            stack.Dispose();
        }

        return count;
    }

    /// <summary>Sweeps a sphere as <see cref="CastRay"/> casts a ray; colliders it overlaps at the start are skipped.</summary>
    private int CastSphere(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, Span<RaycastHit> hits)
    {
        if (!(radius > 0f))
        {
            return 0;
        }

        return CastShape(SupportPrimitives.CreateSphere(radius), JQuaternion.Identity, origin, new JVector(radius), direction, maxDistance, layerMask, hitTriggers, hits);
    }

    /// <summary>
    /// Sweeps a capsule (the segment from <paramref name="point1"/> to <paramref name="point2"/> grown by
    /// <paramref name="radius"/>) as <see cref="CastSphere"/> sweeps a sphere.
    /// </summary>
    private int CastCapsule(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, Span<RaycastHit> hits)
    {
        if (!(radius > 0f) || !CapsuleQuery(point1, point2, radius, out var capsule, out var orientation, out var centre, out var reach))
        {
            return 0;
        }

        return CastShape(capsule, orientation, centre, reach, direction, maxDistance, layerMask, hitTriggers, hits);
    }

    /// <summary>
    /// The query shape of a capsule between two points: the engine's capsule stands along its own +Y, so it is turned
    /// onto the segment; with its centre and how far it reaches from it along each axis.
    /// </summary>
    private static bool CapsuleQuery(Vector3 point1, Vector3 point2, float radius, out SupportPrimitives.Capsule capsule,
        out JQuaternion orientation, out Vector3 centre, out JVector reach)
    {
        capsule = default;
        orientation = JQuaternion.Identity;
        centre = (point1 + point2) * 0.5f;
        reach = default;
        var axis = point2 - point1;
        var length = axis.Length();
        if (!float.IsFinite(length) || !float.IsFinite(radius) || !(radius > 0f) || !float.IsFinite(centre.X + centre.Y + centre.Z))
        {
            return false;
        }

        var up = length > 1e-6f ? axis / length : Vector3.UnitY;
        var turn = Vector3.Dot(Vector3.UnitY, up) switch
        {
            > 0.999999f => Quaternion.Identity,
            < -0.999999f => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI),
            var cos => Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, up)), MathF.Acos(cos)),
        };
        orientation = turn;
        var half = length * 0.5f;
        capsule = SupportPrimitives.CreateCapsule(radius, half);
        reach = new JVector((MathF.Abs(up.X) * half) + radius, (MathF.Abs(up.Y) * half) + radius, (MathF.Abs(up.Z) * half) + radius);
        return true;
    }

    /// <summary>
    /// Sweeps a convex query shape (at <paramref name="origin"/>, turned by <paramref name="orientation"/>, reaching
    /// <paramref name="grow"/> from it along each axis) as <see cref="CastRay"/> casts a ray; colliders it overlaps
    /// at the start are skipped.
    /// </summary>
    private int CastShape<TShape>(in TShape query, JQuaternion orientation, Vector3 origin, JVector grow, Vector3 direction, float maxDistance,
        int layerMask, bool hitTriggers, Span<RaycastHit> hits)
        where TShape : ISupportMappable
    {
        if (hits.Length == 0 || direction == Vector3.Zero || !(maxDistance > 0f))
        {
            return 0;
        }

        var tree = world.DynamicTree;
        var nodes = tree.Nodes;
        JVector from = origin;
        JVector along = direction;
        var count = 0;
        var stack = new NodeStack(stackalloc int[NodeStack.InlineCapacity]);
        try
        {
            if (tree.Root != DynamicTree.NullNode)
            {
                stack.Push(tree.Root);
            }

            while (stack.TryPop(out var index))
            {
                ref readonly var node = ref nodes[index];
                var reach = count == hits.Length ? hits[count - 1].Distance : maxDistance;
                var box = new JBoundingBox(node.ExpandedBox.Min - grow, node.ExpandedBox.Max + grow);
                if (!box.RayIntersect(from, along, out var enter) || enter > reach)
                {
                    continue;
                }

                if (!node.IsLeaf)
                {
                    stack.Push(node.Left);
                    stack.Push(node.Right);
                    continue;
                }

                if (node.Proxy is not RigidBodyShape shape || shape is not IColliderShape { Owner: var collider }
                    || !Accepts(collider, layerMask, hitTriggers) || shape.RigidBody is null)
                {
                    continue;
                }

                if (!shape.Sweep(query, orientation, from, along, out _, out var pointOnShape, out var normal, out var lambda)
                    || !(lambda > 0f) || lambda > reach)
                {
                    continue;
                }

                Vector3 surfaceNormal = normal;
                var length = surfaceNormal.Length();
                surfaceNormal = length > 0f ? -surfaceNormal / length : -direction;
                var hit = new RaycastHit
                {
                    Point = pointOnShape,
                    Normal = surfaceNormal,
                    Distance = lambda,
                    ColliderId = collider.InstanceId,
                };
                count = Insert(hits, count, hit);
            }
        }
        finally
        {
            stack.Dispose();
        }

        return count;
    }

    /// <summary>Writes the colliders overlapping a convex query shape into <paramref name="results"/>, each once.</summary>
    private int Overlap<TShape>(in TShape query, JQuaternion orientation, JVector position, JBoundingBox bounds, int layerMask, bool hitTriggers, Span<int> results)
        where TShape : ISupportMappable
    {
        if (results.Length == 0)
        {
            return 0;
        }

        var tree = world.DynamicTree;
        var nodes = tree.Nodes;
        var count = 0;
        var stack = new NodeStack(stackalloc int[NodeStack.InlineCapacity]);
        try
        {
            if (tree.Root != DynamicTree.NullNode)
            {
                stack.Push(tree.Root);
            }

            while (count < results.Length && stack.TryPop(out var index))
            {
                ref readonly var node = ref nodes[index];
                if (node.ExpandedBox.Disjoint(bounds))
                {
                    continue;
                }

                if (!node.IsLeaf)
                {
                    stack.Push(node.Left);
                    stack.Push(node.Right);
                    continue;
                }

                if (node.Proxy is not RigidBodyShape shape || shape is not IColliderShape { Owner: var collider }
                    || !Accepts(collider, layerMask, hitTriggers) || shape.RigidBody is not { } body)
                {
                    continue;
                }

                var id = collider.InstanceId;
                if (results[..count].Contains(id))
                {
                    continue;
                }

                var shapeBox = shape.WorldBoundingBox;
                if (JBoundingBox.Disjoint(shapeBox, bounds))
                {
                    continue;
                }

                JQuaternion bodyOrientation = body.Orientation;
                JVector bodyPosition = body.Position;
                if (NarrowPhase.Overlap(query, shape, orientation, bodyOrientation, position, bodyPosition))
                {
                    results[count++] = id;
                }
            }
        }
        finally
        {
            stack.Dispose();
        }

        return count;
    }

    private static bool Accepts(Collider collider, int layerMask, bool hitTriggers) =>
        ((layerMask >> collider.Layer) & 1) != 0 && (hitTriggers || !collider.IsTrigger);

    /// <summary>
    /// Puts a hit into a list kept nearest first, one entry per collider (the nearer wins); a full list drops its
    /// farthest entry for a nearer hit. Answers the new count.
    /// </summary>
    private static int Insert(Span<RaycastHit> hits, int count, in RaycastHit hit)
    {
        for (var i = 0; i < count; i++)
        {
            if (hits[i].ColliderId == hit.ColliderId)
            {
                if (hits[i].Distance <= hit.Distance)
                {
                    return count;
                }

                hits[(i + 1)..count].CopyTo(hits[i..]);
                count--;
                break;
            }
        }

        if (count == hits.Length)
        {
            if (hits[count - 1].Distance <= hit.Distance)
            {
                return count;
            }

            count--;
        }

        var at = count;
        while (at > 0 && hits[at - 1].Distance > hit.Distance)
        {
            hits[at] = hits[at - 1];
            at--;
        }

        hits[at] = hit;
        return count + 1;
    }

    private bool HitsTriggers(QueryTriggerInteraction interaction) =>
        interaction == QueryTriggerInteraction.Collide || (interaction == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    private static Vector3 Normalize(Vector3 direction)
    {
        var length = direction.Length();
        return length > 0f && float.IsFinite(length) ? direction / length : Vector3.Zero;
    }
}
