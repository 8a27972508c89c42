using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    private const int OverlapLimit = 1024;

    /// <summary>
    /// Casts a ray and answers the nearest hit within <paramref name="maxDistance"/> on the layers of
    /// <paramref name="layerMask"/>. A collider the ray starts inside is not hit. Main thread.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        BeforeQuery();
        Span<RaycastHit> one = stackalloc RaycastHit[1];
        var found = CastRay(origin, Normalize(direction), maxDistance, layerMask, HitsTriggers(queryTriggerInteraction), one) > 0;
        hit = found ? one[0] : default;
        return found;
    }

    /// <summary>
    /// Casts a ray and writes every collider it hits into <paramref name="results"/>, nearest first, one hit per
    /// collider; when there are more than fit, the nearest are kept. Answers how many. Main thread.
    /// </summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        BeforeQuery();
        return CastRay(origin, Normalize(direction), maxDistance, layerMask, HitsTriggers(queryTriggerInteraction), results);
    }

    /// <summary>As <see cref="RaycastNonAlloc"/>, into a new array (at most 1024 hits). Main thread.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var buffer = new RaycastHit[OverlapLimit];
        var count = RaycastNonAlloc(origin, direction, buffer, maxDistance, layerMask, queryTriggerInteraction);
        return buffer[..count];
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> and answers the first collider
    /// it touches; colliders it overlaps at the start are not reported. Main thread.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        BeforeQuery();
        Span<RaycastHit> one = stackalloc RaycastHit[1];
        var found = CastSphere(origin, radius, Normalize(direction), maxDistance, layerMask, HitsTriggers(queryTriggerInteraction), one) > 0;
        hit = found ? one[0] : default;
        return found;
    }

    /// <summary>As <see cref="SphereCast"/>, writing every collider touched, nearest first. Main thread.</summary>
    public int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        BeforeQuery();
        return CastSphere(origin, radius, Normalize(direction), maxDistance, layerMask, HitsTriggers(queryTriggerInteraction), results);
    }

    /// <summary>
    /// Sweeps a capsule (the segment from <paramref name="point1"/> to <paramref name="point2"/> grown by
    /// <paramref name="radius"/>) along <paramref name="direction"/> and answers the first collider it touches;
    /// colliders it overlaps at the start are not reported. Main thread.
    /// </summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        BeforeQuery();
        Span<RaycastHit> one = stackalloc RaycastHit[1];
        var found = CastCapsule(point1, point2, radius, Normalize(direction), maxDistance, layerMask, HitsTriggers(queryTriggerInteraction), one) > 0;
        hit = found ? one[0] : default;
        return found;
    }

    /// <summary>As <see cref="CapsuleCast"/>, writing every collider touched, nearest first. Main thread.</summary>
    public int CapsuleCastNonAlloc(Vector3 point1, Vector3 point2, float radius, Vector3 direction, Span<RaycastHit> results,
        float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        BeforeQuery();
        return CastCapsule(point1, point2, radius, Normalize(direction), maxDistance, layerMask, HitsTriggers(queryTriggerInteraction), results);
    }

    /// <summary>Writes the colliders that overlap a capsule into <paramref name="results"/>; answers how many. Main thread.</summary>
    public int OverlapCapsuleNonAlloc(Vector3 point1, Vector3 point2, float radius, Span<Collider> results, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        BeforeQuery();
        Span<int> ids = stackalloc int[Math.Min(results.Length, OverlapLimit)];
        var count = OverlapCapsuleIds(point1, point2, radius, layerMask, HitsTriggers(queryTriggerInteraction), ids);
        return ToColliders(ids[..count], results);
    }

    /// <summary>Whether any collider overlaps the capsule. Main thread.</summary>
    public bool CheckCapsule(Vector3 point1, Vector3 point2, float radius, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        BeforeQuery();
        Span<int> one = stackalloc int[1];
        return OverlapCapsuleIds(point1, point2, radius, layerMask, HitsTriggers(queryTriggerInteraction), one) > 0;
    }

    /// <summary>
    /// Whether a capsule overlaps a collider at its present pose and, if so, the direction and distance that would
    /// move the capsule out of it. Main thread.
    /// </summary>
    public bool ComputePenetration(Vector3 point1, Vector3 point2, float radius, Collider collider, out Vector3 direction, out float distance)
    {
        ArgumentNullException.ThrowIfNull(collider);
        BeforeQuery();
        direction = Vector3.Zero;
        distance = 0f;
        if (!CapsuleQuery(point1, point2, radius, out var capsule, out var orientation, out var centre, out _))
        {
            return false;
        }

        JVector position = centre;
        var found = false;
        foreach (var shape in collider.NativeShapes)
        {
            if (shape.RigidBody is not { } body)
            {
                continue;
            }

            JQuaternion bodyOrientation = body.Orientation;
            JVector bodyPosition = body.Position;
            if (!NarrowPhase.MprEpa(capsule, shape, orientation, bodyOrientation, position, bodyPosition, out _, out _, out var normal, out var depth, 0.01f))
            {
                continue;
            }

            if (!found || depth > distance)
            {
                found = true;
                distance = depth;

                // The engine's normal pushes the second shape along it, so the capsule moves against it.
                direction = -Normalize(normal);
            }
        }

        return found;
    }

    /// <summary>Writes the colliders that overlap a sphere into <paramref name="results"/>; answers how many. Main thread.</summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Span<Collider> results, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        BeforeQuery();
        Span<int> ids = stackalloc int[Math.Min(results.Length, OverlapLimit)];
        var count = OverlapSphereIds(center, radius, layerMask, HitsTriggers(queryTriggerInteraction), ids);
        return ToColliders(ids[..count], results);
    }

    /// <summary>The colliders that overlap a sphere, in a new array (at most 1024). Main thread.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var buffer = new Collider[OverlapLimit];
        return buffer[..OverlapSphereNonAlloc(center, radius, buffer, layerMask, queryTriggerInteraction)];
    }

    /// <summary>Whether any collider overlaps the sphere. Main thread.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        BeforeQuery();
        Span<int> one = stackalloc int[1];
        return OverlapSphereIds(center, radius, layerMask, HitsTriggers(queryTriggerInteraction), one) > 0;
    }

    /// <summary>
    /// Writes the colliders that overlap a box (centre, half-extents, rotation) into <paramref name="results"/>;
    /// answers how many. Main thread.
    /// </summary>
    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Span<Collider> results, Quaternion orientation, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        BeforeQuery();
        Span<int> ids = stackalloc int[Math.Min(results.Length, OverlapLimit)];
        var count = OverlapBoxIds(center, halfExtents, orientation, layerMask, HitsTriggers(queryTriggerInteraction), ids);
        return ToColliders(ids[..count], results);
    }

    /// <summary>The colliders that overlap a box, in a new array (at most 1024). Main thread.</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var buffer = new Collider[OverlapLimit];
        return buffer[..OverlapBoxNonAlloc(center, halfExtents, buffer, orientation, layerMask, queryTriggerInteraction)];
    }

    /// <summary>Whether any collider overlaps the box. Main thread.</summary>
    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        BeforeQuery();
        Span<int> one = stackalloc int[1];
        return OverlapBoxIds(center, halfExtents, orientation, layerMask, HitsTriggers(queryTriggerInteraction), one) > 0;
    }

    /// <summary>
    /// Whether two colliders overlap at their present poses and, if so, the direction and distance that would move
    /// the first out of the second. Main thread.
    /// </summary>
    public bool ComputePenetration(Collider collider1, Collider collider2, out Vector3 direction, out float distance)
    {
        ArgumentNullException.ThrowIfNull(collider1);
        ArgumentNullException.ThrowIfNull(collider2);
        BeforeQuery();
        direction = Vector3.Zero;
        distance = 0f;
        var found = false;
        foreach (var a in collider1.NativeShapes)
        {
            foreach (var b in collider2.NativeShapes)
            {
                if (a.RigidBody is not { } bodyA || b.RigidBody is not { } bodyB)
                {
                    continue;
                }

                JQuaternion orientationA = bodyA.Orientation;
                JQuaternion orientationB = bodyB.Orientation;
                JVector positionA = bodyA.Position;
                JVector positionB = bodyB.Position;
                if (!NarrowPhase.MprEpa(a, b, orientationA, orientationB, positionA, positionB, out _, out _, out var normal, out var depth, 0.01f))
                {
                    continue;
                }

                if (!found || depth > distance)
                {
                    found = true;
                    distance = depth;

                    // The engine's normal pushes the second shape along it, so the first moves against it.
                    direction = -Normalize(normal);
                }
            }
        }

        return found;
    }

    private int OverlapSphereIds(Vector3 center, float radius, int layerMask, bool hitTriggers, Span<int> ids)
    {
        if (!(radius >= 0f))
        {
            return 0;
        }

        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        var bounds = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        return Overlap(sphere, JQuaternion.Identity, center, bounds, layerMask, hitTriggers, ids);
    }

    private int OverlapCapsuleIds(Vector3 point1, Vector3 point2, float radius, int layerMask, bool hitTriggers, Span<int> ids)
    {
        if (!CapsuleQuery(point1, point2, radius, out var capsule, out var orientation, out var centre, out var reach))
        {
            return 0;
        }

        var bounds = new JBoundingBox(centre - (Vector3)reach, centre + (Vector3)reach);
        return Overlap(capsule, orientation, centre, bounds, layerMask, hitTriggers, ids);
    }

    private int OverlapBoxIds(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, bool hitTriggers, Span<int> ids)
    {
        var half = Vector3.Abs(halfExtents);
        var box = SupportPrimitives.CreateBox(half);
        var rotation = Quaternion.Normalize(orientation);

        // The box's world bounds: each axis reaches as far as the rotated half-extents project onto it.
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var reach = new Vector3(
            (MathF.Abs(m.M11) * half.X) + (MathF.Abs(m.M21) * half.Y) + (MathF.Abs(m.M31) * half.Z),
            (MathF.Abs(m.M12) * half.X) + (MathF.Abs(m.M22) * half.Y) + (MathF.Abs(m.M32) * half.Z),
            (MathF.Abs(m.M13) * half.X) + (MathF.Abs(m.M23) * half.Y) + (MathF.Abs(m.M33) * half.Z));
        var bounds = new JBoundingBox(center - reach, center + reach);
        return Overlap(box, rotation, center, bounds, layerMask, hitTriggers, ids);
    }

    private int ToColliders(ReadOnlySpan<int> ids, Span<Collider> results)
    {
        var count = 0;
        foreach (var id in ids)
        {
            if (FindCollider(id) is { } collider)
            {
                results[count++] = collider;
            }
        }

        return count;
    }

    private void BeforeQuery()
    {
        ThrowIfWrongThread();
        if (AutoSyncTransforms && !stepping)
        {
            SyncTransforms();
        }
        else
        {
            FlushStructure();
        }
    }
}
