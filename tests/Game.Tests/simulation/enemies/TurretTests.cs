/*
 * Checks two ways of aiming at props: a turret that shares its targets out over its sockets, and a
 * rig that turns transforms towards the prop named in a HasTarget buffer. Turret tests call Fire
 * directly, put a HasTargets answer on the turret's search entity and call Tick, or step the world
 * until the real search finds something. The outcome is read from where the sockets and the barrel
 * face and from the number of entries in PendingRemove. For the rig, the buffer entry is added
 * before the spawn, because the first turn already happens there.
 */
using System.Numerics;
using Engine.Characters;
using Engine.Entities.Mathematics;
using Engine.Runtime;
using Quillfrost.Protocol;
using Quillfrost.Simulation;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.NetObjects.NetObjHost;
using static Quillfrost.Tests.Simulation.ShooterRig;

namespace Quillfrost.Tests.Simulation;

/// <summary>Turrets (search, timing, volleys over sockets, the hashed system's switch) and the aiming rig.</summary>
[Collection(CoreStatics.Name)]
public class TurretTests
{
    /// <summary>
    /// Target id 60 + i stands at Places[i], so an id leads back to its place by subtracting 60.
    /// The places lie in different directions, which lets a socket's forward tell which target it
    /// was given.
    /// </summary>
    private static readonly Vector3[] Places = [new(-6, 0, 10), new(6, 0, 10), new(0, 6, 10), new(0, -6, 10)];

    /// <summary>Cases: the number of targets and sockets; then, per socket, the target it fires at (index into the targets).</summary>
    public static TheoryData<string, int, int, int[]> VolleyCases => new()
    {
        { "one target, three sockets: all at it", 1, 3, [0, 0, 0] },
        { "four targets, two sockets: the first two", 4, 2, [0, 1] },
        { "two targets, three sockets: in turn", 2, 3, [0, 1, 0] },
    };

    [Theory]
    [MemberData(nameof(VolleyCases))]
    public void AVolleyHandsTheTargetsOutOverTheSocketsInTurn(string why, int targets, int sockets, int[] firedAt)
    {
        using var rig = Create();
        var turret = Turret(rig, sockets);
        var ids = Enumerable.Range(0, targets).Select(i => (uint)(60 + i)).ToList();
        for (int i = 0; i < targets; i++)
        {
            Target(ids[i], Places[i], PROP_TYPE.PROP_ITEM);
        }

        turret.Fire(ids);

        // There is one entry per socket, not per target: one target with three sockets gives 3,
        // four targets with two sockets give 2.
        Assert.Equal(sockets, turret.PendingRemove.Count);
        for (int s = 0; s < sockets; s++)
        {
            Assert.True(Faces(turret.sockets[s], Places[firedAt[s]]), why);
        }

        // The barrel faces the mean of the whole target list, not one target. With two targets
        // that is ((-6, 0, 10) + (6, 0, 10)) / 2 = (0, 0, 10), a point where no target stands.
        var mean = ids.Select(id => Places[id - 60]).Aggregate(Vector3.Zero, (a, b) => a + b) / targets;
        Assert.True(Faces(turret.aimingTransform!, mean), why);
    }

    [Fact]
    public void AGoneTargetIsLeftOutOfTheMeanAndItsSocketStaysSilent()
    {
        using var rig = Create();
        var turret = Turret(rig, 3);
        Target(60, Places[0], PROP_TYPE.PROP_ITEM);

        // No prop has id 61. Dealt in turn, the sockets draw 60, 61, 60, so the middle one has
        // nothing to fire at, and two entries are made instead of three.
        turret.Fire([60, 61]);

        Assert.Equal(2, turret.PendingRemove.Count);
        Assert.True(Faces(turret.sockets[0], Places[0]) && Faces(turret.sockets[2], Places[0]));
        // Still the untouched forward: a socket whose target is gone is not turned.
        Assert.Equal(Vector3.UnitZ, turret.sockets[1].Forward);
        // The mean is taken over the targets that were found, here only the one at Places[0].
        Assert.True(Faces(turret.aimingTransform!, Places[0]));
    }

    [Fact]
    public void AnAnswerWithAnEmptySlotFiresAtTheOthersInOrderAndIsTakenAway()
    {
        using var rig = Create();
        var turret = Turret(rig, 3);
        for (int i = 0; i < 4; i++)
        {
            Target((uint)(60 + i), Places[i], PROP_TYPE.PROP_ITEM);
        }

        var m = rig.Sim.Manager;
        // The 0 in target2 is skipped and the rest close up, so 60, 62 and 63 go to sockets 0, 1
        // and 2, which is why Places 0, 2 and 3 are expected below.
        m.AddComponent(turret.SearchEntity, new HasTargets { target1 = 60, target2 = 0, target3 = 62, target4 = 63 });
        turret.Tick(0.06f);

        Assert.True(Faces(turret.sockets[0], Places[0]) && Faces(turret.sockets[1], Places[2]) && Faces(turret.sockets[2], Places[3]));
        Assert.False(m.HasComponent<HasTargets>(turret.SearchEntity));
        // The tick also writes the area's position into the query on the search entity, so the
        // search follows the area when it moves.
        Assert.Equal(turret.targetArea!.Position, m.GetComponent<QueryHashedPosition>(turret.SearchEntity).fromPos);
    }

    [Fact]
    public void ALongFirstFrameTicksOnceAndLeavesTheTimerBehindSoTheNextFrameTicksToo()
    {
        using var rig = Create();
        var turret = Turret(rig, 1);
        Target(60, Places[0], PROP_TYPE.PROP_ITEM);
        var m = rig.Sim.Manager;
        var answer = new HasTargets { target1 = 60 };

        m.AddComponent(turret.SearchEntity, answer);
        turret.Tick(0.12f);
        // The timer starts at 0, loses the frame's 0.12 and gains one interval of 0.05, which
        // leaves -0.07. Two intervals fit into that frame, yet only one volley is fired.
        Assert.Equal(-0.07f, turret.timer, 5);
        Assert.Equal(1, turret.PendingRemove.Count);

        m.AddComponent(turret.SearchEntity, answer);
        turret.Tick(1f / 60f);
        Assert.Equal(2, turret.PendingRemove.Count);
        // About -0.07 - 0.0167 + 0.05 = -0.0367. The debt shrinks by one interval per tick instead
        // of being reset to zero.
        Assert.Equal(-0.07f - (1f / 60f) + 0.05f, turret.timer, 5);

        // Not due: the answer waits.
        turret.timer = 0.02f;
        m.AddComponent(turret.SearchEntity, answer);
        // 0.02 - 0.0167 leaves about 0.0033, still above zero, so the answer must stay on the
        // entity for a later tick.
        turret.Tick(1f / 60f);
        Assert.True(m.HasComponent<HasTargets>(turret.SearchEntity));
    }

    [Fact]
    public void ATurretFindsAHashedPropNearItsAreaThroughTheWorldAndFiresAtIt()
    {
        using var rig = Create();
        var turret = Turret(rig, 2);
        var target = Target(60, Places[1], PROP_TYPE.PROP_ITEM);
        // The search works on hashed positions, so the prop gets one, with the same cell radius
        // that the turret searches with.
        rig.Sim.Manager.AddComponent(target.UCSEntity, new HashedPosition { byType = new HashType { layer = 0, CellRadius = ShootAtTargetECS.SearchCellRadius } });
        turret.targetArea!.Position = Places[1] + new Vector3(1, 0, 0);

        // No answer is written by hand here: the search has to find the prop, one unit from the
        // area, and the turret has to tick on the result. The limit of 60 turns a search that
        // finds nothing into a failure instead of an endless loop.
        Assert.True(rig.Sim.Host.StepUntil(() => turret.PendingRemove.Count > 0, 60));
        Assert.True(Faces(turret.sockets[0], Places[1]) && Faces(turret.sockets[1], Places[1]));
    }

    [Fact]
    public void TheHashedSystemRunsWhileAnyTurretIsEnabled()
    {
        using var rig = Create();
        var system = rig.Sim.World.GetExistingSystem<HashedPositionSystem>()!;
        // Switched off first, so that finding it enabled below is the work of the turrets.
        system.Enabled = false;
        var first = Turret(rig, 1);
        var second = Turret(rig, 1);
        Assert.True(system.Enabled);
        Assert.Equal(2, ShootAtTargetECS.EnabledCount);

        // The count goes from 2 to 1, which keeps the shared system running for the other turret,
        // while the search entity of the disabled one is destroyed at once. Only the step to 0
        // switches the system off.
        first.Enabled = false;
        Assert.True(system.Enabled);
        Assert.False(rig.Sim.Manager.Exists(first.SearchEntity));
        second.Enabled = false;
        Assert.False(system.Enabled);
        Assert.Equal(0, ShootAtTargetECS.EnabledCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheAimingRigTurnsHalfTheRemainingWayEachFrameAt60FramesOrSnaps(bool instant)
    {
        using var rig = Create();
        Target(60, new Vector3(10, 0, 0), PROP_TYPE.PROP_ITEM);
        Transform head = null!;
        var prop = MakeProp(PROP_TYPE.PROP_NPC, 7, build: o =>
        {
            head = Child(o, "head").Transform;
            var aim = o.AddComponent<AimAtAITarget>();
            aim.aimingTransforms = [head];
            aim.instantRotation = instant;
        });
        rig.Sim.Manager.AddBuffer<HasTarget>(prop.UCSEntity).Add(new HasTarget { targetPropId = 60 });
        // From the head at the origin, the target at (10, 0, 0) lies along +X, a quarter turn from
        // the starting forward +Z.
        var look = VectorMath.LookRotation(Vector3.UnitX, Vector3.UnitY);
        Assert.Equal(MathF.PI / 2, Angle(head.Rotation, look), 3);

        // The routine's first step runs at the spawn, in a frame of 1/60 s.
        prop.OnSpawnAt(Vector3.Zero, Quaternion.Identity);
        Assert.Equal(instant ? 0f : MathF.PI / 4, Angle(head.Rotation, look), 3);
        var aiming = prop.SceneObject.GetComponent<AimAtAITarget>()!;
        aiming.AimOnce(1f / 60f);
        // Each frame of 1/60 s halves what is left: π/2, then π/4 at the spawn, then π/8 here. The
        // instant variant is at 0 from the first step.
        Assert.Equal(instant ? 0f : MathF.PI / 8, Angle(head.Rotation, look), 3);

        // Through the routine: the turn goes on frame by frame, and stops when the component is disabled.
        rig.Sim.Step(10);
        // Ten more halvings of π/8 would leave about 0.0004 rad, well below the bound.
        Assert.True(Angle(head.Rotation, look) < 0.01f);
        aiming.Enabled = false;
        // The head is turned away by hand, so a routine that was still running would pull it back
        // towards the target within these three frames.
        head.Rotation = Quaternion.Identity;
        rig.Sim.Step(3);
        Assert.Equal(Quaternion.Identity, head.Rotation);
    }

    [Fact]
    public void ARotationLimitIsSwitchedOffAtSpawnAndAppliedAfterEachTurn()
    {
        using var rig = Create();
        Target(60, new Vector3(10, 0, 0), PROP_TYPE.PROP_ITEM);
        Transform head = null!;
        RotationLimitHinge hinge = null!;
        var prop = MakeProp(PROP_TYPE.PROP_NPC, 7, build: o =>
        {
            head = Child(o, "head").Transform;
            // The hinge sits on the same object as the transform being aimed, where the rig finds
            // it.
            hinge = head.SceneObject.AddComponent<RotationLimitHinge>();
            hinge.axis = Vector3.UnitY;
            var aim = o.AddComponent<AimAtAITarget>();
            aim.aimingTransforms = [head];
            aim.instantRotation = true;
        });
        rig.Sim.Manager.AddBuffer<HasTarget>(prop.UCSEntity).Add(new HasTarget { targetPropId = 60 });

        prop.OnSpawnAt(Vector3.Zero, Quaternion.Identity);

        // The look is a quarter turn to the right; the hinge allows 45° of it.
        Assert.False(hinge.Enabled);
        // The instant turn would give the full 90°. The hinge is disabled and the result is still
        // cut to 45°, so the rig applies the limit itself as part of its turn.
        var limited = VectorMath.RotateY(MathF.PI / 4);
        Assert.True(Angle(head.Rotation, limited) < 1e-3f, $"{head.Rotation}");
    }

    [Fact]
    public void WithoutATargetBufferOrAnEntryTheAimingTransformsStay()
    {
        using var rig = Create();
        Transform head = null!;
        var prop = MakeProp(PROP_TYPE.PROP_NPC, 7, build: o =>
        {
            head = Child(o, "head").Transform;
            o.AddComponent<AimAtAITarget>().aimingTransforms = [head];
        });
        prop.OnSpawnAt(Vector3.Zero, Quaternion.Identity);
        var aiming = prop.SceneObject.GetComponent<AimAtAITarget>()!;

        // Three cases in a row: no buffer at all, an empty buffer, and an entry naming prop 999,
        // which does not exist. Each gets a full second, long enough for a turn to show.
        aiming.AimOnce(1f);
        rig.Sim.Manager.AddBuffer<HasTarget>(prop.UCSEntity);
        aiming.AimOnce(1f);
        rig.Sim.Manager.GetBuffer<HasTarget>(prop.UCSEntity).Add(new HasTarget { targetPropId = 999 });
        aiming.AimOnce(1f);

        Assert.Equal(Quaternion.Identity, head.Rotation);
    }

    /// <summary>
    /// Builds the turret on an inactive object and activates it last, because activation enables
    /// the component, which by then must have its setting, sockets and effects. The area is an
    /// object of its own, not a child, so a test can move it without moving the turret.
    /// </summary>
    private static ShootAtTargetECS Turret(ShooterRig rig, int sockets)
    {
        var obj = new SceneObject("turret");
        obj.SetActive(false);
        var turret = obj.AddComponent<ShootAtTargetECS>();
        turret.atkSetting = Range();
        turret.sockets = Sockets(obj, sockets);
        turret.aimingTransform = Child(obj, "barrel").Transform;
        turret.targetArea = new SceneObject("area").Transform;
        turret.muzzleFXGO = rig.Flash;
        turret.projectileFxGO = rig.Bullet;
        obj.SetActive(true);
        return turret;
    }

    /// <summary>
    /// Compares unit directions, so the distance to the point does not matter. A point exactly at
    /// the transform has no direction: normalizing it gives NaN, and the result is false.
    /// </summary>
    private static bool Faces(Transform t, Vector3 point) =>
        Vector3.Distance(Vector3.Normalize(point - t.Position), t.Forward) < 1e-4f;

    /// <summary>
    /// Angle in radians, from 0 to π. The absolute value is needed because q and -q are the same
    /// rotation, and the cap at 1 keeps a rounding error from making Acos return NaN. A quarter
    /// turn has a dot product of about 0.7071, so 2 · π/4 = π/2.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) => 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b))));
}
