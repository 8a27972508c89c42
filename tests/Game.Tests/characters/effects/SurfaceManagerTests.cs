/*
 * Drives SurfaceManager.SpawnEffect with hits on walls and props and checks which effect appears,
 * whether a decal comes with it, and when the spawned objects return to their pools. A test
 * creates an EffectsRig, installs a manager with or without fallbacks, builds a target whose
 * surface maps impacts to effects, and then spawns. Results are read from the static
 * SurfaceManager.SpawnedObjects, from live and idle counts of the rig's templates, and from the
 * DecalProjectors in the scene. Because that state is static, the class shares a test collection,
 * which keeps its tests from running beside others of the same collection.
 */
using System.Numerics;
using Engine.Effects;
using Engine.Logging;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.NetObjects;

namespace Quillfrost.Tests.Characters;

/// <summary>The surface manager's choice of effect, its decals and particle decals, its caches and its returns to the pools.</summary>
[Collection(CoreStatics.Name)]
public sealed class SurfaceManagerTests
{
    /// <summary>
    /// The position of a name is the case number in the switch below, so a name added, removed or
    /// moved needs the cases changed with it. The last name, at index 8, is served by the default
    /// branch. The text matters too: the first two cases read their decal setting from the "(on)"
    /// ending.
    /// </summary>
    private static readonly string[] ChoiceNames =
    [
        "no identifier: the fallback surface, decals as the fallbacks allow (off)",
        "no identifier: the fallback surface, decals as the fallbacks allow (on)",
        "no impact: the fallback impact",
        "no fallbacks: false and nothing spawned",
        "the surface lacks the impact: the fallback surface's effect",
        "neither has the impact: the fallback impact on the hit surface",
        "an effect without decal templates: no decal",
        "a stretched moving object with stretched decals off: no decal",
        "a duplicate impact entry: one warning, the first wins",
    ];

    public static TheoryData<string> Choices => new(ChoiceNames);

    [Theory]
    [MemberData(nameof(Choices))]
    public void TheEffectIsChosenByImpactAndSurfaceWithTheFallbacks(string choice)
    {
        using var rig = EffectsRig.Create();
        using var log = Log.Capture();
        // The ice effects carry the Mark decal and the stone effects the Chip decal, so the name
        // of a placed decal tells which surface the effect came from.
        var ice = rig.Effect(rig.Mark);
        var iceClaw = rig.Effect(rig.Mark);
        var stone = rig.Effect(rig.Chip);
        var stoneClaw = rig.Effect(rig.Chip);
        var iceSurface = EffectsRig.Surface((rig.Bullet, ice), (rig.Claw, iceClaw));
        var stoneSurface = EffectsRig.Surface((rig.Bullet, stone), (rig.Claw, stoneClaw));
        Transform target;
        ImpactEvent? impact = rig.Bullet;
        SurfaceEffect? expected;
        // These values describe a plain Bullet hit that finds an effect, places a decal and logs
        // no warning. A case sets only what differs from that.
        bool decal = true;
        bool found = true;
        int warnings = 0;
        switch (Array.IndexOf(ChoiceNames, choice))
        {
            case 0:
            case 1:
                // The wall has no surface of its own, so the Bullet entry of the fallback surface
                // answers. Whether a decal is placed follows allowDecals.
                EffectsRig.Manager(rig.Bullet, stoneSurface, allowDecals: choice.EndsWith("(on)", StringComparison.Ordinal));
                target = EffectsRig.Wall(Vector3.Zero, Vector3.One).Transform;
                expected = stone;
                decal = choice.EndsWith("(on)", StringComparison.Ordinal);
                break;
            case 2:
                // The fallback impact is Claw here, so a hit without an impact takes the Claw
                // entry of the wall's own ice surface, and the fallback stone surface is not used.
                EffectsRig.Manager(rig.Claw, stoneSurface, allowDecals: true);
                target = EffectsRig.Wall(Vector3.Zero, Vector3.One, iceSurface).Transform;
                impact = null;
                expected = iceClaw;
                break;
            case 3:
                // With no fallback impact or surface, a hit that brings neither has nothing to
                // look up, so SpawnEffect returns false.
                EffectsRig.Manager();
                target = EffectsRig.Wall(Vector3.Zero, Vector3.One).Transform;
                impact = null;
                expected = null;
                found = false;
                decal = false;
                break;
            case 4:
                // The hit surface knows only Bullet and the hit is a Claw. The fallback surface
                // does have Claw, and it is tried before the fallback impact: otherwise Bullet on
                // ice would answer with a Mark instead of a Chip.
                EffectsRig.Manager(rig.Bullet, stoneSurface, allowDecals: true);
                target = EffectsRig.Wall(Vector3.Zero, Vector3.One, EffectsRig.Surface((rig.Bullet, ice))).Transform;
                impact = rig.Claw;
                expected = stoneClaw;
                break;
            case 5:
                // Here the fallback surface lacks Claw as well. The impact then falls back to
                // Bullet and is looked up on the hit surface, giving ice and not the stone effect
                // that the fallback surface holds for Bullet.
                EffectsRig.Manager(rig.Bullet, EffectsRig.Surface((rig.Bullet, stone)), allowDecals: true);
                target = EffectsRig.Wall(Vector3.Zero, Vector3.One, EffectsRig.Surface((rig.Bullet, ice))).Transform;
                impact = rig.Claw;
                expected = ice;
                break;
            case 6:
                EffectsRig.Manager(rig.Bullet, stoneSurface, allowDecals: true);
                // The effect is made without a decal template. The burst is still spawned, so
                // found stays true while no decal is expected.
                expected = rig.Effect();
                target = EffectsRig.Wall(Vector3.Zero, Vector3.One, EffectsRig.Surface((rig.Bullet, expected))).Transform;
                decal = false;
                break;
            case 7:
                EffectsRig.Manager(rig.Bullet, stoneSurface, allowDecals: true);
                DecalManager.Instance!.AllowStretchedDecals = false;
                // A scale of (1, 2, 1) is uneven, which makes the object count as stretched. The
                // burst still appears and only the decal is withheld.
                var moving = NetObjHost.MakeProp(PROP_TYPE.PROP_NPC, 9, build: o => o.Transform.LocalScale = new Vector3(1, 2, 1));
                moving.SceneObject.AddComponent<BoxCollider>();
                moving.SceneObject.AddComponent<SurfaceIdentifier>().SurfaceType = iceSurface;
                Physics.SyncTransforms();
                target = moving.Transform;
                expected = ice;
                decal = false;
                break;
            default:
                EffectsRig.Manager(rig.Claw, stoneSurface, allowDecals: true);
                // Both entries are for Bullet. Ice comes first and must win, which the Mark decal
                // shows.
                target = EffectsRig.Wall(Vector3.Zero, Vector3.One, EffectsRig.Surface((rig.Bullet, ice), (rig.Bullet, stone))).Transform;
                expected = ice;
                warnings = 1;
                break;
        }

        // Twice, to show that the warning comes once and the choice stays.
        for (int hit = 0; hit < 2; hit++)
        {
            // The second hit lands 0.1 beside the first, still on the top face of the unit wall at
            // y = 0.5.
            var point = new Vector3(0, 0.5f, -0.1f * hit);
            Assert.Equal(found, SurfaceManager.SpawnEffect(target, point, Vector3.UnitY, impact, null, null, true, 1f));
            // The list is renewed by each hit, so it holds one object after the second hit too,
            // and a decal placed with the burst is not counted in it. The running total of two is
            // checked on the live bursts below.
            Assert.Equal(found ? 1 : 0, SurfaceManager.SpawnedObjects.Count);
        }

        Assert.Equal(found ? 2 : 0, EffectsRig.Live(rig.Burst));
        var decals = EffectsRig.FindAll<DecalProjector>().Where(d => d.SceneObject.ActiveInHierarchy).ToList();
        Assert.Equal(decal ? 2 : 0, decals.Count);
        if (expected is not null && decal)
        {
            Assert.All(decals, d => Assert.Equal(expected.m_Templates[0]!.Name, d.SceneObject.Name));
        }

        Assert.Equal(warnings, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("more than once", StringComparison.Ordinal)));
    }

    [Fact]
    public void AMissAfterAHitLeavesTheSpawnedListEmptyAndASecondSpawnReplacesTheFirstsRecords()
    {
        using var rig = EffectsRig.Create();
        var effect = rig.Effect();
        // The rig's effect already spawns one burst; this second entry makes two records per hit,
        // so the replacement is tested on a list and not on a single item.
        effect.m_Objects.Add(new ObjectSpawnInfo { Template = rig.Burst });
        EffectsRig.Manager();
        var wall = EffectsRig.Wall(Vector3.Zero, Vector3.One, EffectsRig.Surface((rig.Bullet, effect)));

        Assert.True(SurfaceManager.SpawnEffect(wall.Transform, Vector3.Zero, Vector3.UnitY, rig.Bullet, null, null, true, 1f));
        var first = SurfaceManager.SpawnedObjects.Select(s => s.obj).ToList();
        Assert.Equal(2, first.Count);
        Assert.True(SurfaceManager.SpawnEffect(wall.Transform, Vector3.One, Vector3.UnitY, rig.Bullet, null, null, true, 1f));
        // No step has run between the hits, so the first two bursts are still out of their pool
        // and the second hit must take two others. The position shows that the records belong to
        // the second hit.
        Assert.Empty(SurfaceManager.SpawnedObjects.Select(s => s.obj).Intersect(first));
        Assert.All(SurfaceManager.SpawnedObjects, s => Assert.Equal(Vector3.One, s.pos));

        // A hit with an impact that no table knows finds nothing, and leaves no stranger's records to send on.
        Assert.False(SurfaceManager.SpawnEffect(wall.Transform, Vector3.Zero, Vector3.UnitY, rig.Claw, null, null, true, 1f));
        Assert.Empty(SurfaceManager.SpawnedObjects);
    }

    [Fact]
    public void EachSpawnedObjectGoesBackToItsPoolAfterItsOwnDurationWithoutAllocatingATimerEach()
    {
        using var rig = EffectsRig.Create();
        EffectsRig.Manager();
        var wall = EffectsRig.Wall(Vector3.Zero, Vector3.One, EffectsRig.Surface((rig.Bullet, rig.Effect())));

        for (int i = 0; i < 3; i++)
        {
            Assert.True(SurfaceManager.SpawnEffect(wall.Transform, Vector3.Zero, Vector3.UnitY, rig.Bullet, null, null, false, 1f));
        }

        // The returns wait in the manager's own queue. CallbackTimer stays at zero, which shows
        // that no such timer was started for a spawned object.
        Assert.Equal(3, SurfaceManager.PendingReturnCount);
        Assert.Equal(0, CallbackTimer.ActiveCount);
        // The bursts' duration lies between the two checks: after 42 steps (0.7 s) the three are
        // still live, and after 54 steps (0.9 s) they are idle in the pool with nothing left
        // pending.
        rig.Step(42);
        Assert.Equal(3, EffectsRig.Live(rig.Burst));
        rig.Step(12);
        Assert.Equal(0, EffectsRig.Live(rig.Burst));
        Assert.Equal(3, EffectsRig.Idle(rig.Burst));
        Assert.Equal(0, SurfaceManager.PendingReturnCount);
    }

    [Fact]
    public void ASecondManagerIsAdditionalAndTheFirstAddsADecalManagerAndInstallsItselfUntilItGoes()
    {
        using var rig = EffectsRig.Create();
        var first = EffectsRig.Manager();
        var decals = DecalManager.Instance!;
        Assert.True(decals.m_WasAutoAdded);
        // The decal manager is added to the first surface manager's own object, so the two share
        // its lifetime. The second manager finds it there and adds none.
        Assert.Same(first.SceneObject, decals.SceneObject);
        Assert.Same(decals, GameManager.Decals);
        Assert.Same(first, ISurfaceEffects.Current);
        Assert.Same(first, ISurfaceSpawnedObjects.Current);

        var second = EffectsRig.Manager();
        Assert.True(second.isAdditional);
        Assert.False(first.isAdditional);
        Assert.Same(first, SurfaceManager.Instance);
        Assert.Same(decals, DecalManager.Instance);

        EngineObject.Destroy(first.SceneObject);
        rig.Step();
        // The two ways to reach a manager part here. SurfaceManager.Instance moves on to the
        // second one, but ISurfaceEffects.Current is left null, because an additional manager does
        // not install itself there.
        Assert.Null(ISurfaceEffects.Current);
        Assert.Same(second, SurfaceManager.Instance);
    }

    [Fact]
    public void TheHitRoutineSpawnsTheImpactEffectThroughTheInstalledManager()
    {
        using var rig = EffectsRig.Create();
        EffectsRig.Manager(rig.Bullet, EffectsRig.Surface((rig.Bullet, rig.Effect(rig.Mark))), allowDecals: true);
        // The wall has no surface, so the fallback surface given to the manager supplies the
        // effect. It is 0.2 thick around z = 5, which puts the face that is hit at z = 4.9.
        var wall = EffectsRig.Wall(new Vector3(0, 0, 5), new Vector3(4, 4, 0.2f));

        Utls.SimpleHit(0, null, wall.Transform, new Vector3(0, 0, 4.9f), -Vector3.UnitZ, wall.GetComponent<BoxCollider>(), null, Vector3.UnitZ, 0, 0f, false, Teams.TEAM_NONE);

        var spawned = Assert.Single(SurfaceManager.SpawnedObjects);
        Assert.Equal(new Vector3(0, 0, 4.9f), spawned.obj.Transform.Position);
        var decal = Assert.Single(EffectsRig.FindAll<DecalProjector>());
        // The decal looks out along the hit normal, -Z. A dot product above 0.999 allows a tilt of
        // about 2.5 degrees.
        Assert.True(Vector3.Dot(decal.Transform.Forward, -Vector3.UnitZ) > 0.999f, $"the decal faces {decal.Transform.Forward}");
    }

    /// <summary>
    /// The names are matched by the switch in the test below, whose last arm takes the monster prop
    /// and would also take a misspelt name.
    /// </summary>
    public static TheoryData<string, bool> Statics => new()
    {
        { "no transform", true },
        { "a plain object", true },
        { "below a movable-static marker", false },
        { "a static-object prop", true },
        { "a static-object prop marked movable", false },
        { "a monster prop", false },
    };

    [Theory]
    [MemberData(nameof(Statics))]
    public void AStaticSurfaceIsAStaticObjectPropOrAnObjectOffTheNetworkThatIsNotMarkedMovable(string what, bool expected)
    {
        using var rig = EffectsRig.Create();
        // The prop and marker cases ask about a child that carries neither itself, so the answer
        // has to come from an object above it. In the marked static prop both conditions meet, and
        // the marker wins.
        Transform? transform = what switch
        {
            "no transform" => null,
            "a plain object" => new SceneObject("plain").Transform,
            "below a movable-static marker" => Below(new SceneObject("platform").AddComponent<IsMoveablePropStatic>().SceneObject),
            "a static-object prop" => Below(NetObjHost.MakeProp(PROP_TYPE.PROP_STATIC_OBJ, 3).SceneObject),
            "a static-object prop marked movable" => Below(NetObjHost.MakeProp(PROP_TYPE.PROP_STATIC_OBJ, 4, build: o => o.AddComponent<IsMoveablePropStatic>()).SceneObject),
            _ => Below(NetObjHost.MakeProp(PROP_TYPE.PROP_NPC, 5).SceneObject),
        };

        Assert.Equal(expected, SurfaceManager.GetSurfaceIsStatic(transform));
        // Asked again for the same transform, so that an answer remembered from the first call has
        // to agree with it.
        Assert.Equal(expected, SurfaceManager.GetSurfaceIsStatic(transform));
    }

    [Fact]
    public void AParticleDecalLiesOnAStaticSurfaceAndFollowsAMovingOneButNotOverAnEdge()
    {
        using var rig = EffectsRig.Create();
        EffectsRig.Manager();
        var effect = rig.Effect(rig.Mark);
        effect.m_ParticlePoolTemplate = rig.Dots;
        var surface = EffectsRig.Surface((rig.Bullet, effect));
        // The floor is one unit high and centred at y = -0.5, so its top lies at y = 0 and reaches
        // from -2 to 2 in x and z.
        var floor = EffectsRig.Wall(new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), surface);

        Assert.True(SurfaceManager.SpawnEffect(floor.Transform, Vector3.Zero, Vector3.UnitY, rig.Bullet, null, null, true, 1f));
        // The particle pool is read only after the first hit, when the effect must have one built
        // from its template.
        var pool = effect.pp!;
        Assert.NotNull(pool);
        rig.Step();
        var particles = new Particle[40];
        int count = pool.ps!.GetParticles(particles);
        // Picks the decal particle out of the pool's particles by its size and by lying within 0.1
        // of the hit point, since the squared length is compared with 0.01.
        var placed = particles.Take(count).Where(p => p.StartSize > 0.02f && p.StartSize < 0.06f && p.Position.LengthSquared() < 0.01f).ToList();
        Assert.Single(placed);
        Assert.InRange(placed[0].StartSize, pool.MinSize, pool.MaxSize);

        // Over the floor's edge the corners find nothing under them: the decal stands, the particle is not placed.
        int free = pool.FreeCount;
        // The point (2, 0, 0) is exactly on the rim, so half of the mark would hang in the air.
        // The unchanged FreeCount shows that no particle was taken.
        Assert.True(SurfaceManager.SpawnEffect(floor.Transform, new Vector3(2f, 0, 0), Vector3.UnitY, rig.Bullet, null, null, true, 1f));
        Assert.Equal(free, pool.FreeCount);

        // On a moving object the decal goes with it (beside it, not under it) and the particle is carried by the
        // object's updater.
        var crate = NetObjHost.MakeProp(PROP_TYPE.PROP_ITEM, 6, build: o =>
        {
            o.Transform.Position = new Vector3(5, 0.5f, 0);
            o.AddComponent<BoxCollider>();
            o.AddComponent<SurfaceIdentifier>().SurfaceType = surface;
        });
        // Brings the physics scene up to date with the crate's new collider and position before
        // the hit is made.
        Physics.SyncTransforms();
        Assert.True(SurfaceManager.SpawnEffect(crate.Transform, new Vector3(5, 1, 0), Vector3.UnitY, rig.Bullet, null, null, true, 1f));
        var updater = crate.SceneObject.GetComponent<DynamicParticleDecalUpdater>();
        Assert.NotNull(updater);
        // Decals from the two floor hits are still in the scene, so the crate's one is found by
        // its distance to the hit point.
        var decal = Assert.Single(EffectsRig.FindAll<DecalProjector>(), d => d.SceneObject.ActiveInHierarchy && Vector3.Distance(d.Transform.Position, new Vector3(5, 1, 0)) < 1e-2f);
        Assert.Null(decal.Transform.Parent);
        // The decal has no parent, so it can reach (5, 1, 1) only if something moves it along with
        // the crate during the step.
        crate.Transform.Position += new Vector3(0, 0, 1);
        rig.Step();
        Assert.Equal(new Vector3(5, 1, 1), decal.Transform.Position, new Vector3Comparer(1e-3f));
        count = pool.ps.GetParticles(particles);
        Assert.Contains(particles.Take(count), p => Vector3.Distance(p.Position, new Vector3(5, 1, 1)) < 1e-3f);
    }

    /// <summary>
    /// Seen from its own eyes, the local player's body has its hit effects drawn small (the other clients see them
    /// whole); a hit on another body, or on one's own body seen from afar, draws at full size, and so does the same
    /// pooled burst when it is used again.
    /// </summary>
    [Fact]
    public void AHitOnTheLocalPlayersOwnBodySeenFromItsEyesDrawsItsEffectSmall()
    {
        using var rig = EffectsRig.Create();
        EffectsRig.Manager(rig.Bullet, EffectsRig.Surface((rig.Bullet, rig.Effect())));
        var (_, own) = Body(1, 30, local: true);
        var (_, other) = Body(2, 31, local: false);
        other.Transform.Position = new Vector3(6, 0, 0);
        var eye = EffectsRig.Eye(new Vector3(0, 1.6f, 0), new Vector3(0, 1.6f, 5));

        // Spawns one hit and returns the particle system of its burst. Assert.Single relies on
        // SpawnedObjects holding the latest hit only, although earlier bursts may still be live.
        ParticleSystem Burst(Transform on, Vector3 at)
        {
            Assert.True(SurfaceManager.SpawnEffect(on, at, -Vector3.UnitZ, rig.Bullet, null, null, false, 1f));
            return Assert.Single(SurfaceManager.SpawnedObjects).obj.GetComponent<ParticleSystem>()!;
        }

        var onOwn = Burst(own.Transform, new Vector3(0, 1.2f, 0.3f));
        Assert.Equal(FirstPersonEffects.OwnBodyDrawScale, onOwn.drawScale);
        // The test goes by position: a point 0.3 in front of the body's axis is on it, while one 2
        // units ahead is not. The same kind of point stops counting once the eye has moved away,
        // as checked further down.
        Assert.True(FirstPersonEffects.OnOwnBody(new Vector3(0.2f, 1.2f, 0.3f)));
        Assert.False(FirstPersonEffects.OnOwnBody(new Vector3(0, 1.2f, 2f)));

        Assert.Equal(1f, Burst(other.Transform, new Vector3(6, 1.2f, 0)).drawScale);

        // Seen from behind, the own body is one body among others.
        eye.Transform.Position = new Vector3(0, 4, -10);
        Assert.Equal(1f, Burst(own.Transform, new Vector3(0, 1.2f, 0.3f)).drawScale);
        Assert.False(FirstPersonEffects.OnOwnBody(new Vector3(0, 1.2f, 0.3f)));

        // Back in its pool the small burst forgets it was small.
        rig.Step(120);
        // 120 steps are two seconds, longer than the burst lives. Its draw scale must be 1 again
        // while it lies in the pool, or the next hit to reuse it could be drawn small.
        Assert.False(onOwn.SceneObject.ActiveSelf);
        Assert.Equal(1f, onOwn.drawScale);
    }

    /// <summary>A player's shell with an avatar body at the origin; with <paramref name="local"/> it is the local player.</summary>
    private static (EntityShell Shell, PropShell Body) Body(int entityId, uint propId, bool local)
    {
        var sync = new EntityClientSync();
        sync.state.eid = (ulong)entityId;
        sync.state.avatarID = (ulong)(1000 + entityId);
        var shell = NetObjManager.BuildPlayerShell(sync)!;
        if (local)
        {
            // Set before the body is attached, so that the body joins a shell already known as the
            // local player's.
            Facade.myShell = entityId;
        }

        var body = NetObjHost.MakeProp(PROP_TYPE.PROP_AVATAR, propId, build: o => o.AddComponent<CapsuleCollider>(), name: "body" + entityId);
        shell.AttachPropPlayer(body);
        return (shell, body);
    }

    /// <summary>
    /// Gives a bare child at its parent's origin, with no prop or marker of its own.
    /// </summary>
    private static Transform Below(SceneObject parent)
    {
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, false);
        return child.Transform;
    }
}

/// <summary>Vectors equal within a tolerance per component.</summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// Each axis is checked on its own, so the distance between two equal vectors can be up to
    /// about 1.7 times the tolerance.
    /// </summary>
    public bool Equals(Vector3 x, Vector3 y) => MathF.Abs(x.X - y.X) <= tolerance && MathF.Abs(x.Y - y.Y) <= tolerance && MathF.Abs(x.Z - y.Z) <= tolerance;

    /// <summary>
    /// Equal vectors must have equal hashes, and two vectors within the tolerance can differ in
    /// their bits, so one constant serves for them all. A hash table with this comparer would put
    /// its keys in a single bucket.
    /// </summary>
    public int GetHashCode(Vector3 obj) => 0;
}
