/*
 * Checks rays, sphere casts and overlap tests against small scenes with known distances. The
 * queries are static and take no world, so each test creates its PhysicsScene before it asks
 * anything. No test steps the world: colliders are queried where they were placed, and a moved
 * transform counts only after a sync, by hand or automatic. The helpers at the end assert a hit,
 * sort collider names and compare vectors within a tolerance.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Physics;
using Engine.Runtime;

namespace Engine.Tests.Physics;

public class QueryTests
{
    private static readonly Vector3 Down = -Vector3.UnitY;

    [Fact]
    public void A_ray_reports_the_nearest_hit_with_point_normal_distance_and_collider()
    {
        using var scene = new PhysicsScene();
        var floor = scene.Floor();
        var crate = scene.Box(new Vector3(0f, 0.5f, 0f), Vector3.One, "Crate");
        crate.IsKinematic = true;

        // The crate spans y 0 to 1, so a ray from y = 10 meets its top after 9, before the floor
        // at 10.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0f, 10f, 0f), Down, out var hit));
        Assert.Equal(crate.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Equal(crate, hit.Rigidbody);
        Assert.Equal(crate.Transform, hit.Transform);
        Assert.Equal(9f, hit.Distance, 0.001f);
        AssertNear(new Vector3(0f, 1f, 0f), hit.Point);
        AssertNear(Vector3.UnitY, hit.Normal);

        // At x = 3 the ray is clear of the crate, which ends at 0.5. The direction has length 7,
        // yet the distance must still come out as 10: it is measured in world units, not in
        // multiples of the direction.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(3f, 10f, 0f), Down * 7f, out hit));
        Assert.Equal(floor, hit.Collider);
        Assert.Null(hit.Rigidbody);
        // The floor has no body, so the hit gives the collider's own transform; for the crate it
        // is the body's.
        Assert.Equal(floor.Transform, hit.Transform);
        Assert.Equal(10f, hit.Distance, 0.001f);
    }

    [Fact]
    public void A_ray_misses_beyond_its_length_inside_its_start_collider_and_on_layers_outside_its_mask()
    {
        using var scene = new PhysicsScene();
        var floor = scene.Floor();
        floor.SceneObject.Layer = 8;

        // The floor's top is 10 away, so a length of 9.5 falls short and 10.5 reaches it. After a
        // miss the hit can still be read: it has no collider and its transform is null.
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(0f, 10f, 0f), Down, out var miss, 9.5f));
        Assert.False(miss.HasCollider);
        Assert.Null(miss.Transform);
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0f, 10f, 0f), Down, 10.5f));

        // The floor fills y -1 to 0, so a start at -0.5 lies inside it.
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(0f, -0.5f, 0f), Down, out _), "a ray that starts inside a collider does not hit it");

        // A mask holds one bit per layer: ~(1 << 8) drops layer 8 alone, and 1 << 8 keeps nothing
        // else.
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(0f, 10f, 0f), Down, out _, layerMask: ~(1 << 8)));
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0f, 10f, 0f), Down, out _, layerMask: 1 << 8));

        floor.SceneObject.Layer = Engine.Physics.Physics.IgnoreRaycastLayer;
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(0f, 10f, 0f), Down), "the default mask leaves out the ignore-raycast layer");
        // The floor is still on the ignored layer, and only a mask that names all layers reaches
        // it.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0f, 10f, 0f), Down, float.PositiveInfinity, Engine.Physics.Physics.AllLayers));
    }

    [Fact]
    public void Triggers_are_hit_as_the_query_or_the_world_setting_says()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0f, 3f, 0f);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        var origin = new Vector3(0f, 10f, 0f);

        // The zone hangs between the origin and the floor, so the nearest collider tells whether
        // triggers counted.
        Assert.True(Engine.Physics.Physics.Raycast(origin, Down, out var hit));
        Assert.Equal(trigger, hit.Collider);
        Assert.True(Engine.Physics.Physics.Raycast(origin, Down, out hit, queryTriggerInteraction: QueryTriggerInteraction.Ignore));
        Assert.Equal("Floor", hit.Collider!.Name);

        // The world setting decides only for queries that don't say: the plain ray now passes
        // through the zone, while an explicit Collide still hits it.
        scene.World.QueriesHitTriggers = false;
        Assert.Equal("Floor", Raycast(origin).Collider!.Name);
        Assert.True(Engine.Physics.Physics.Raycast(origin, Down, out hit, queryTriggerInteraction: QueryTriggerInteraction.Collide));
        Assert.Equal(trigger, hit.Collider);
    }

    [Fact]
    public void RaycastNonAlloc_lists_every_collider_once_nearest_first_and_keeps_the_nearest_when_short_of_room()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        // The boxes are centred at y 2, 4 and 6 with tops at 2.5, 4.5 and 6.5. From y = 20 the
        // distances are 17.5, 15.5 and 13.5, with the floor last at 20, so the expected order is
        // the reverse of the order of creation.
        for (var i = 1; i <= 3; i++)
        {
            var box = scene.Box(new Vector3(0f, i * 2f, 0f), Vector3.One, "Box" + i);
            box.IsKinematic = true;
        }

        var hits = new RaycastHit[8];
        var count = Engine.Physics.Physics.RaycastNonAlloc(new Vector3(0f, 20f, 0f), Down, hits);
        Assert.Equal(["Box3", "Box2", "Box1", "Floor"], hits[..count].Select(h => h.Collider!.Name));
        // The second range starts one later and is one shorter, so Zip pairs each hit with its
        // successor and stops at the last pair.
        Assert.True(hits[..count].Zip(hits[1..count]).All(p => p.First.Distance < p.Second.Distance));

        var two = new RaycastHit[2];
        // Four colliders lie on the ray but the result is 2: the count is of hits stored, not of
        // hits found.
        Assert.Equal(2, Engine.Physics.Physics.RaycastNonAlloc(new Vector3(0f, 20f, 0f), Down, two));
        Assert.Equal(["Box3", "Box2"], two.Select(h => h.Collider!.Name));
        Assert.Equal(4, Engine.Physics.Physics.RaycastAll(new Vector3(0f, 20f, 0f), Down).Length);
    }

    [Fact]
    public void A_sphere_cast_stops_where_the_sphere_first_touches_and_skips_what_it_starts_in()
    {
        using var scene = new PhysicsScene();
        var floor = scene.Floor();

        // The distance is how far the centre travels: from y = 5 down to 0.5, where a sphere of
        // radius 0.5 touches the floor, is 4.5. The point lies on the floor, not at the centre.
        Assert.True(Engine.Physics.Physics.SphereCast(new Vector3(1f, 5f, 2f), 0.5f, Down, out var hit));
        Assert.Equal(floor, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 0.01f);
        AssertNear(new Vector3(1f, 0f, 2f), hit.Point, 0.01f);
        AssertNear(Vector3.UnitY, hit.Normal, 0.01f);

        // With its centre at 0.2 and a radius of 0.5, the sphere already reaches 0.3 below the
        // floor's top.
        Assert.False(Engine.Physics.Physics.SphereCast(new Vector3(0f, 0.2f, 0f), 0.5f, Down, out _), "a sphere that starts overlapping is not stopped");
        // Contact would come after 4.5, so a length of 4 ends too soon.
        Assert.False(Engine.Physics.Physics.SphereCast(new Vector3(0f, 5f, 0f), 0.5f, Down, out _, 4f));

        // A ray beside a thin pole misses it; a fat sphere along the same line does not.
        var pole = new SceneObject("Pole");
        // The pole's near side lies at z = 0.4 - 0.1 = 0.3, beside a ray along z = 0 but within
        // reach of a sphere of radius 0.5.
        pole.Transform.Position = new Vector3(5f, 2f, 0.4f);
        pole.AddComponent<CapsuleCollider>().Radius = 0.1f;
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(0f, 2f, 0f), Vector3.UnitX, out _, 10f));
        Assert.True(Engine.Physics.Physics.SphereCast(new Vector3(0f, 2f, 0f), 0.5f, Vector3.UnitX, out hit, 10f));
        Assert.Equal("Pole", hit.Collider!.Name);
    }

    [Fact]
    public void Overlap_queries_find_the_colliders_they_touch_with_masks_and_trigger_rules()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var near = scene.Ball(new Vector3(1f, 1f, 0f), 0.5f, "Near");
        near.IsKinematic = true;
        var far = scene.Ball(new Vector3(4f, 1f, 0f), 0.5f, "Far");
        far.IsKinematic = true;
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(-1f, 1f, 0f);
        zone.AddComponent<SphereCollider>().IsTrigger = true;

        // A radius of 1 around y = 1 only grazes the floor's top at 0, which does not count as
        // touching; a radius of 1.2 reaches 0.2 into it.
        Assert.Equal(["Near", "Zone"], Names(Engine.Physics.Physics.OverlapSphere(new Vector3(0f, 1f, 0f), 1f)));
        Assert.Equal(["Floor", "Near", "Zone"], Names(Engine.Physics.Physics.OverlapSphere(new Vector3(0f, 1f, 0f), 1.2f)));
        Assert.Equal(["Floor", "Near"], Names(Engine.Physics.Physics.OverlapSphere(new Vector3(0f, 1f, 0f), 1.2f, queryTriggerInteraction: QueryTriggerInteraction.Ignore)));

        near.SceneObject.Layer = 9;
        Assert.Equal(["Near"], Names(Engine.Physics.Physics.OverlapSphere(new Vector3(0f, 1f, 0f), 1.2f, 1 << 9)));

        var buffer = new Collider[1];
        // More than one collider matches, but the buffer has room for one, so the result is capped
        // at its length.
        Assert.Equal(1, Engine.Physics.Physics.OverlapSphereNonAlloc(new Vector3(0f, 1f, 0f), 1.2f, buffer));

        // A thin box turned a quarter about Z reaches up to the far ball only when it is turned.
        var half = new Vector3(2f, 0.1f, 0.1f);
        var centre = new Vector3(4f, 2.5f, 0f);
        Assert.Empty(Engine.Physics.Physics.OverlapBox(centre, half, Quaternion.Identity, ~1));
        // Turned, the long half of 2 points along y and the box spans 0.5 to 4.5: it dips into the
        // ball, whose top is at 1.5, and stays clear of the floor. Flat, it spans only 2.4 to 2.6.
        Assert.Equal(["Far"], Names(Engine.Physics.Physics.OverlapBox(centre, half, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f))));
        Assert.True(Engine.Physics.Physics.CheckSphere(new Vector3(4f, 1f, 0f), 0.1f));
        Assert.False(Engine.Physics.Physics.CheckSphere(new Vector3(4f, 3f, 0f), 0.1f));
    }

    [Fact]
    public void Queries_see_new_colliders_at_once_and_moved_transforms_after_a_sync()
    {
        using var scene = new PhysicsScene();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 5f);
        wall.AddComponent<BoxCollider>();
        // No step or sync comes between adding the collider and the ray, so adding alone must make
        // it visible to queries.
        Assert.True(Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.Distance, 0.001f);

        wall.Transform.Position = new Vector3(0f, 0f, 8f);
        // The transform is at 8 but the query still finds the wall's face at 4.5, where it last
        // was in the physics world; only the sync moves it to 7.5.
        Assert.Equal(4.5f, Raycast(Vector3.Zero, Vector3.UnitZ).Distance, 0.001f);
        Engine.Physics.Physics.SyncTransforms();
        Assert.Equal(7.5f, Raycast(Vector3.Zero, Vector3.UnitZ).Distance, 0.001f);

        // With this on, the query itself picks up moved transforms, so no sync by hand is needed
        // before the face is found at 3 - 0.5 = 2.5.
        scene.World.AutoSyncTransforms = true;
        wall.Transform.Position = new Vector3(0f, 0f, 3f);
        Assert.Equal(2.5f, Raycast(Vector3.Zero, Vector3.UnitZ).Distance, 0.001f);

        wall.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
    }

    [Fact]
    public void Scale_rotation_and_child_colliders_shape_what_a_ray_hits()
    {
        using var scene = new PhysicsScene();
        var root = new SceneObject("Root");
        root.Transform.Position = new Vector3(0f, 0f, 10f);
        root.Transform.LocalScale = new Vector3(4f, 1f, 1f);
        root.AddComponent<BoxCollider>();
        // A scale of 4 widens the box to x -2 to 2, so 1.9 hits and 2.1 misses. The depth along z
        // is not scaled, which leaves the front face at 9.5.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(1.9f, 0f, 0f), Vector3.UnitZ, out var hit));
        Assert.Equal(9.5f, hit.Distance, 0.001f);
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(2.1f, 0f, 0f), Vector3.UnitZ));

        // A child collider moves with a kinematic parent body and turns with it.
        var carrier = scene.Box(new Vector3(0f, 0f, -10f), Vector3.One, "Carrier");
        carrier.IsKinematic = true;
        var arm = new SceneObject("Arm");
        // The child takes its local pose under the carrier instead of keeping its world pose, so
        // the arm ends up 3 above the carrier's centre.
        arm.Transform.SetParent(carrier.Transform, keepWorldPose: false);
        arm.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        var armBox = arm.AddComponent<BoxCollider>();
        Assert.Equal(carrier, armBox.AttachedRigidbody);
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0f, 3f, -20f), Vector3.UnitZ, out hit));
        Assert.Equal(armBox, hit.Collider);
        // For a child collider the hit's transform is that of the body it belongs to, not that of
        // the arm.
        Assert.Equal(carrier.Transform, hit.Transform);

        // A quarter turn about Z carries the arm from (0, 3) to (-3, 0). Only the carrier's
        // transform is changed, so a sync must come before the rays.
        carrier.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        Engine.Physics.Physics.SyncTransforms();
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(-3f, 0f, -20f), Vector3.UnitZ, out hit));
        Assert.Equal(armBox, hit.Collider);
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(0f, 3f, -20f), Vector3.UnitZ));
    }

    [Fact]
    public void Mesh_colliders_hit_on_their_triangles_or_on_their_hull()
    {
        using var scene = new PhysicsScene();
        var ramp = new SceneObject("Ramp");
        var mesh = ramp.AddComponent<MeshCollider>();

        // Two triangles making a square of 4 × 4 at height 0, facing up.
        mesh.SetMesh(
            [new(-2f, 0f, -2f), new(2f, 0f, -2f), new(2f, 0f, 2f), new(-2f, 0f, 2f)],
            [0, 2, 1, 0, 3, 2]);
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(1f, 5f, -0.5f), Down, out var hit));
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(1f, -5f, -0.5f), Vector3.UnitY), "a ray from behind passes through a triangle");
        Assert.Equal(5f, hit.Distance, 0.001f);
        Assert.Equal(mesh, hit.Collider);
        // The square ends at x = 2, so a ray at x = 3 goes past it.
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(3f, 5f, 1f), Down));

        var rock = new SceneObject("Rock");
        rock.Transform.Position = new Vector3(10f, 0f, 0f);
        var hull = rock.AddComponent<MeshCollider>();
        hull.Convex = true;
        hull.SetMesh([new(-1f, -1f, -1f), new(1f, -1f, -1f), new(0f, -1f, 1f), new(0f, 1f, 0f)], [0, 1, 2, 0, 1, 3, 1, 2, 3, 2, 0, 3]);
        // The hull's tip is at y = 1 straight below the ray, so the way down from 5 is 4.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(10f, 5f, 0f), Down, out hit));
        Assert.Equal(4f, hit.Distance, 0.01f);

        // The capture has to start before the bad call, or the error would not be in it. Indices 1
        // and 2 point past the single vertex.
        using var log = Log.Capture();
        hull.SetMesh([Vector3.Zero], [0, 1, 2]);
        Assert.True(log.Contains(LogLevel.Error, "outside the 1 vertices"));
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(10f, 5f, 0f), Down), "a refused mesh leaves the old one");
    }

    /// <summary>
    /// Casts a ray that must hit, straight down when no direction is given. It fails the test on a
    /// miss, so it can't be used to check for one.
    /// </summary>
    private static RaycastHit Raycast(Vector3 origin, Vector3? direction = null)
    {
        Assert.True(Engine.Physics.Physics.Raycast(origin, direction ?? Down, out var hit));
        return hit;
    }

    /// <summary>
    /// Sorts the names so that the tests don't depend on the order in which an overlap query lists
    /// its colliders.
    /// </summary>
    private static string[] Names(Collider[] colliders) => colliders.Select(c => c.Name).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// The tolerance bounds the straight-line distance between the points, not each component by
    /// itself.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.001f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
