using System.Numerics;
using Engine.Entities.Collections;
using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Entities.Mathematics;
using Engine.Entities.Queries;
using Engine.Entities.Systems;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Simulation;

/// <summary>
/// Steers every swarm member and drives the hosted ones. Steering: a grid of cells of <see cref="WallSwarm.CellRadius"/>
/// groups the members; each is pushed away from its cell's centre and from its cell neighbours, pulled towards its
/// first target, and turns its heading gradually towards the result. Driving (hosted members only): four fans of
/// rays look for walkable surfaces ahead, ahead-below, behind-below and below; from their hits the member knows
/// whether it touches a surface, how to pitch and how fast it may walk; it then walks on the surface along its
/// heading, or, without one, rolls and is lifted while the ground below is near. Falling is the physics engine's
/// (see <see cref="WallSwarmPhysics"/>).
/// <para>
/// Main thread; the steering steps and the per-member work run as parallel jobs. The fan rays of a frame are cast
/// as batches and waited for, the drive job is left running as the system's dependency. The two cell maps of a
/// frame are released at the start of the next update, or when the system stops; the per-member arrays are kept
/// and made again only when the number of members changes, so a steady frame allocates nothing.
/// </para>
/// </summary>
[UpdateInGroup(typeof(ActionSystems))]
[UpdateBefore(typeof(AttackCallBackSystem))]
public sealed class WallSwarmSystem : HostOnlySystem
{
    /// <summary>Members per batch of the count, merge and neighbour steps.</summary>
    public const int BatchSize = 64;

    /// <summary>The least number of rays one worker job of a batched cast takes.</summary>
    public const int MinRaysPerJob = 64;

    /// <summary>Length of the landing ray, metres.</summary>
    public const float LandingRayLength = 100f;

    /// <summary>The four surface fans: forward offset (in half unit sizes), tilt about the local X axis (degrees, positive down) and length factor.</summary>
    internal static readonly (float Offset, float TiltDegrees, float LengthFactor)[] Fans =
    [
        (0.5f, -40f, 2.5f),
        (0.5f, 45f, 2.2f),
        (-3.5f, 118f, 2.5f),
        (-0.2f, 90f, 3.0f),
    ];

    private EntityQuery m_WallSwarmQuery = null!;
    private EntityQuery m_WallSwarmDrive = null!;
    private NativeParallelMultiHashMap<int, int> m_PrevFrameHashmaps;
    private NativeParallelMultiHashMap<int, int> m_PrevFrameHashmaps2ndCopy;
    private JobHandle usingMaps;
    private SteeringArrays steering;
    private DriveArrays drive;

    /// <summary>Whether the system holds the two cell maps now: from a frame with swarm members until its next update or its stop.</summary>
    internal bool HoldsCellMaps => m_PrevFrameHashmaps.IsCreated || m_PrevFrameHashmaps2ndCopy.IsCreated;

    /// <summary>The key of the grid cell of edge <paramref name="cellRadius"/> that holds <paramref name="position"/>.</summary>
    public static int CellKey(Vector3 position, float cellRadius) => HashedPositionSystem.CellKey(position, cellRadius);

    /// <summary>
    /// The walking weight at <paramref name="distance"/> from the target: 0 inside the inner stop radius, growing
    /// linearly to 1 at the outer one. Equal radii give 1 at every distance (the quotient has no value there, and a
    /// NaN would poison the walking speed). The up argument is not used.
    /// </summary>
    public static float TargetDistaceWeight(float distance, Vector3 up, in MovementSetting setting)
    {
        float span = setting.OutterStopRadius - setting.InnerStopRadius;
        if (span == 0f)
        {
            return 1f;
        }

        return MathF.Min(1f, MathF.Max(distance - setting.InnerStopRadius, 0f) / span);
    }

    /// <summary>v / |v|, or zero for a zero vector.</summary>
    internal static Vector3 Normalize0(Vector3 v)
    {
        float length = v.Length();
        return length > 0f ? v / length : Vector3.Zero;
    }

    /// <summary>The on-plane position: each component kept by one minus the up vector's share along it.</summary>
    internal static Vector3 OnPlane(in ManualWorldPosition pose) => pose.Position * QFTMathExt.RemainMask(VectorMath.Up(pose.Rotation));

    /// <summary>The direction of a fan's ray for a member turned by <paramref name="rotation"/>: its forward tilted about its local X axis.</summary>
    internal static Vector3 FanDirection(Quaternion rotation, float tiltRadians)
    {
        var look = VectorMath.LookRotationSafe(VectorMath.Forward(rotation), VectorMath.Up(rotation));
        return VectorMath.Forward(look * VectorMath.RotateX(tiltRadians));
    }

    /// <summary>A ray hit counts when its point is not exactly the origin.</summary>
    internal static bool Counts(in RaycastHit hit) => hit.Point != Vector3.Zero;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        m_WallSwarmQuery = GetEntityQuery(
            ComponentType.ReadOnly<WallSwarm>(),
            ComponentType.ReadOnly<SwarmInitialMarchingParams>(),
            ComponentType.ReadOnly<SurfaceOrientation>(),
            ComponentType.ReadOnly<MovementSetting>(),
            ComponentType.ReadOnly<ManualWorldPosition>(),
            ComponentType.ReadOnly<ApplyToObjectTransform>(),
            ComponentType.ReadWrite<SteeringResult>(),
            ComponentType.Exclude<UseGravity>(),
            ComponentType.Exclude<DoAttack>());
        m_WallSwarmDrive = GetHostedQuery(
            ComponentType.ReadOnly<WallSwarm>(),
            ComponentType.ReadOnly<MovementSetting>(),
            ComponentType.ReadOnly<SteeringResult>(),
            ComponentType.ReadOnly<ApplyToObjectTransform>(),
            ComponentType.ReadWrite<ManualWorldPosition>(),
            ComponentType.ReadWrite<SurfaceOrientation>());
        DeclareAccess<HasTarget>(isReadOnly: true);
        DeclareAccess<IsAttacking>(isReadOnly: true);
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        ReleaseCellMaps();
        float dt = Time.DeltaTime;
        int n = m_WallSwarmQuery.CalculateEntityCount();
        if (n > 0)
        {
            Dependency = ScheduleSteering(n, dt, Dependency);
        }

        int m = m_WallSwarmDrive.CalculateEntityCount();
        if (m > 0)
        {
            Dependency = ScheduleDrive(m, dt, Dependency);
        }
    }

    /// <inheritdoc />
    protected override void OnStopRunning() => ReleaseCellMaps();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        ReleaseCellMaps();
        steering.Dispose();
        drive.Dispose();
    }

    private static Vector3 GravityDirection()
    {
        var gravity = EngineLoop.CurrentOrNull is { } loop ? loop.PhysicsWorld.Gravity : new Vector3(0f, -9.81f, 0f);
        return Normalize0(gravity);
    }

    private JobHandle ScheduleSteering(int n, float dt, JobHandle dependency)
    {
        steering.Reserve(n);
        m_PrevFrameHashmaps = new NativeParallelMultiHashMap<int, int>(n, Allocator.TempJob);
        m_PrevFrameHashmaps2ndCopy = new NativeParallelMultiHashMap<int, int>(n, Allocator.TempJob);

        var hash = JobEntity<WallSwarm, ManualWorldPosition>.ScheduleParallel(
            new HashPositions
            {
                CellSum = steering.CellSum,
                NeighbourPositions = steering.NeighbourPositions,
                CellCount = steering.CellCount,
                Keys = steering.Keys,
                Cells = m_PrevFrameHashmaps.AsParallelWriter(),
                CellsCopy = m_PrevFrameHashmaps2ndCopy.AsParallelWriter(),
            },
            m_WallSwarmQuery,
            dependency);
        var merge = new MergeCells
        {
            Cells = m_PrevFrameHashmaps,
            Keys = steering.Keys,
            NeighbourPositions = steering.NeighbourPositions,
            CellIndex = steering.CellIndex,
            CellCount = steering.CellCount,
            CellSum = steering.CellSum,
        }.Schedule(n, BatchSize, hash);
        var separate = new CalculateIndivisualSeperateDirection
        {
            Cells = m_PrevFrameHashmaps2ndCopy,
            Keys = steering.Keys,
            NeighbourPositions = steering.NeighbourPositions,
            NeighbourPush = steering.NeighbourPush,
        }.Schedule(n, BatchSize, merge);
        var steer = JobEntity<WallSwarm, MovementSetting, ManualWorldPosition, SteeringResult>.ScheduleParallel(
            new Steer
            {
                DeltaTime = dt,
                CellIndex = steering.CellIndex,
                CellCount = steering.CellCount,
                CellSum = steering.CellSum,
                NeighbourPush = steering.NeighbourPush,
            },
            m_WallSwarmQuery,
            separate);
        usingMaps = steer;
        return steer;
    }

    private JobHandle ScheduleDrive(int m, float dt, JobHandle dependency)
    {
        drive.Reserve(m);
        var casts = dependency;
        for (int fan = 0; fan < Fans.Length; fan++)
        {
            var (offset, tilt, factor) = Fans[fan];
            var prep = JobEntity<WallSwarm, MovementSetting, ManualWorldPosition>.ScheduleParallel(
                new CheckWalkableSurfaceRayPrep
                {
                    Commands = drive.FanCommands[fan],
                    Offset = offset,
                    Tilt = tilt * (MathF.PI / 180f),
                    LengthFactor = factor,
                    DeltaTime = dt,
                },
                m_WallSwarmDrive,
                dependency);
            var cast = World.Raycaster.ScheduleBatch(drive.FanCommands[fan], drive.FanHits[fan], MinRaysPerJob, prep);
            casts = JobHandle.CombineDependencies(casts, cast);
        }

        // The fans are independent of each other, so their batches run side by side; the movement state waits for all.
        casts.Complete();
        var state = JobEntity<MovementSetting, ManualWorldPosition>.ScheduleParallel(
            new CalculateMovementState
            {
                Front = drive.FanHits[0],
                FrontDown = drive.FanHits[1],
                BackDown = drive.FanHits[2],
                Below = drive.FanHits[3],
                States = drive.States,
                Landing = drive.LandingCommands,
            },
            m_WallSwarmDrive,
            default);
        var land = World.Raycaster.ScheduleBatch(drive.LandingCommands, drive.LandingHits, MinRaysPerJob, state);
        land.Complete();

        return JobEntity<MovementSetting, SteeringResult, ManualWorldPosition, SurfaceOrientation>.ScheduleParallel(
            new Drivemovement
            {
                DeltaTime = dt,
                Gravity = GravityDirection(),
                States = drive.States,
                LandingHits = drive.LandingHits,
            },
            m_WallSwarmDrive,
            default);
    }

    private void ReleaseCellMaps()
    {
        // The jobs of the frame that made the maps have finished by the next update; this only guards a caller that
        // updates the system twice in one frame.
        usingMaps.Complete();
        usingMaps = default;
        if (m_PrevFrameHashmaps.IsCreated)
        {
            m_PrevFrameHashmaps.Dispose();
        }

        if (m_PrevFrameHashmaps2ndCopy.IsCreated)
        {
            m_PrevFrameHashmaps2ndCopy.Dispose();
        }
    }

    /// <summary>What the fans found for one member: whether it touches a surface, the pitch to blend towards and the walking speed.</summary>
    internal struct MovementState
    {
        public bool Touching;
        public Quaternion Pitch;
        public float Speed;

        /// <summary>The state from the four fans' hits (front, front-down, back-down, below) of a member facing <paramref name="forward"/>, with fan 2's ray direction.</summary>
        public static MovementState From(in MovementSetting setting, Vector3 forward, Vector3 frontDownDirection, bool front, bool frontDown, bool backDown, bool below)
        {
            var state = new MovementState { Pitch = Quaternion.Identity };
            if (front)
            {
                // A wall ahead: nose up to climb it.
                state.Pitch = VectorMath.RotateX(-setting.TurnSpeed);
                state.Touching = true;
            }

            if (!frontDown)
            {
                state.Speed = 0f;
                if (!front)
                {
                    // The surface falls away ahead: nose down to follow it over the edge.
                    state.Pitch = VectorMath.RotateX(setting.TurnSpeed);
                }
            }
            else
            {
                state.Touching = true;
                state.Speed = setting.MoveSpeed * QFTMathExt.AngleBetweenNorm(frontDownDirection, forward) / (MathF.PI / 2f);
            }

            if (backDown)
            {
                state.Touching = true;
                state.Speed += setting.MoveSpeed / 5f;
            }

            if (below)
            {
                state.Touching = true;
                state.Speed = MathF.Min(state.Speed + setting.MoveSpeed, setting.MoveSpeed);
            }

            return state;
        }
    }

    /// <summary>One member's drive for a frame of <paramref name="dt"/>, given its movement state and the landing ray's hit.</summary>
    internal static void Drive(
        ref ManualWorldPosition pose,
        ref SurfaceOrientation surface,
        in SteeringResult steer,
        in MovementState state,
        in MovementSetting setting,
        bool attacking,
        in RaycastHit landing,
        Vector3 gravity,
        float dt)
    {
        surface.touchingSurface = state.Touching;
        float v = attacking ? 0f : state.Speed * steer.targetDistanceWeight;
        var q = pose.Rotation;
        if (state.Touching)
        {
            var look = VectorMath.LookRotationSafe(steer.steerHeading, VectorMath.Up(q));
            var turned = VectorMath.Slerp(look, look * state.Pitch, dt);
            pose.Position += VectorMath.Forward(turned) * v * dt;
            pose.Rotation = turned;
            surface.moveSpeedForAnimation = v;
            return;
        }

        var f = VectorMath.Forward(q);
        var r = VectorMath.Right(q);
        float t = Vector3.Dot(f, Vector3.Cross(Vector3.Cross(f, gravity), r));

        // A member whose right axis is exactly level has no side to roll to: it keeps its rotation (and is still
        // lifted), rather than being snapped to face world +Z.
        var rolled = q;
        if (t > 0f)
        {
            rolled = VectorMath.Slerp(q, q * VectorMath.RotateZ(-MathF.PI / 2f), dt);
        }
        else if (t < 0f)
        {
            rolled = VectorMath.Slerp(q, q * VectorMath.RotateZ(MathF.PI / 2f), dt);
        }

        float height = Counts(landing) ? landing.Distance - 0.1f : float.MaxValue;
        if (height < setting.flipOverHeight)
        {
            pose.Position += -gravity * setting.flipOverUpDistance;
        }

        pose.Rotation = rolled;
    }

    /// <summary>The per-member arrays of the steering steps; kept between frames, made again when the count changes.</summary>
    private struct SteeringArrays : IDisposable
    {
        public NativeArray<int> Keys;
        public NativeArray<int> CellIndex;
        public NativeArray<int> CellCount;
        public NativeArray<Vector3> CellSum;
        public NativeArray<Vector3> NeighbourPositions;
        public NativeArray<Vector3> NeighbourPush;

        public void Reserve(int n)
        {
            if (Keys.IsCreated && Keys.Length == n)
            {
                return;
            }

            Dispose();
            Keys = new NativeArray<int>(n, Allocator.Persistent);
            CellIndex = new NativeArray<int>(n, Allocator.Persistent);
            CellCount = new NativeArray<int>(n, Allocator.Persistent);
            CellSum = new NativeArray<Vector3>(n, Allocator.Persistent);
            NeighbourPositions = new NativeArray<Vector3>(n, Allocator.Persistent);
            NeighbourPush = new NativeArray<Vector3>(n, Allocator.Persistent);
        }

        public void Dispose()
        {
            if (Keys.IsCreated)
            {
                Keys.Dispose();
                CellIndex.Dispose();
                CellCount.Dispose();
                CellSum.Dispose();
                NeighbourPositions.Dispose();
                NeighbourPush.Dispose();
            }
        }
    }

    /// <summary>The per-member arrays of the drive; kept between frames, made again when the count changes (a batched cast answers exactly one ray per command).</summary>
    private struct DriveArrays : IDisposable
    {
        public NativeArray<RaycastCommand>[] FanCommands;
        public NativeArray<RaycastHit>[] FanHits;
        public NativeArray<RaycastCommand> LandingCommands;
        public NativeArray<RaycastHit> LandingHits;
        public NativeArray<MovementState> States;

        public void Reserve(int m)
        {
            if (States.IsCreated && States.Length == m)
            {
                return;
            }

            Dispose();
            FanCommands ??= new NativeArray<RaycastCommand>[Fans.Length];
            FanHits ??= new NativeArray<RaycastHit>[Fans.Length];
            for (int i = 0; i < Fans.Length; i++)
            {
                FanCommands[i] = new NativeArray<RaycastCommand>(m, Allocator.Persistent);
                FanHits[i] = new NativeArray<RaycastHit>(m, Allocator.Persistent);
            }

            LandingCommands = new NativeArray<RaycastCommand>(m, Allocator.Persistent);
            LandingHits = new NativeArray<RaycastHit>(m, Allocator.Persistent);
            States = new NativeArray<MovementState>(m, Allocator.Persistent);
        }

        public void Dispose()
        {
            if (!States.IsCreated)
            {
                return;
            }

            for (int i = 0; i < Fans.Length; i++)
            {
                FanCommands[i].Dispose();
                FanHits[i].Dispose();
            }

            LandingCommands.Dispose();
            LandingHits.Dispose();
            States.Dispose();
        }
    }

    /// <summary>
    /// Each member's on-plane position into the cell sums and the neighbour positions, a count of 1, its cell key
    /// (of the full position) and its entry in both cell maps.
    /// </summary>
    private struct HashPositions : IJobEntity<WallSwarm, ManualWorldPosition>
    {
        public NativeArray<Vector3> CellSum;
        public NativeArray<Vector3> NeighbourPositions;
        public NativeArray<int> CellCount;
        public NativeArray<int> Keys;
        public NativeParallelMultiHashMap<int, int>.ParallelWriter Cells;
        public NativeParallelMultiHashMap<int, int>.ParallelWriter CellsCopy;

        public readonly void Execute(in EntityContext entity, ref WallSwarm swarm, ref ManualWorldPosition pose)
        {
            int i = entity.IndexInQuery;
            var onPlane = OnPlane(pose);
            CellSum[i] = onPlane;
            NeighbourPositions[i] = onPlane;
            CellCount[i] = 1;
            int key = CellKey(pose.Position, swarm.CellRadius);
            Keys[i] = key;
            Cells.Add(key, i);
            CellsCopy.Add(key, i);
        }
    }

    /// <summary>
    /// Merges each cell into its first member r (the lowest index of the cell): every member points at r, and r
    /// holds the cell's count and the sum of its members' on-plane positions. Each call writes only its own
    /// member's entries (r's sum and count only when it is r).
    /// </summary>
    private struct MergeCells : IJobParallelFor
    {
        public NativeParallelMultiHashMap<int, int> Cells;
        public NativeArray<int> Keys;
        public NativeArray<Vector3> NeighbourPositions;
        public NativeArray<int> CellIndex;
        public NativeArray<int> CellCount;
        public NativeArray<Vector3> CellSum;

        public readonly void Execute(int i)
        {
            int first = i;
            int count = 0;
            var sum = Vector3.Zero;
            foreach (int other in Cells.GetValuesForKey(Keys[i]))
            {
                first = Math.Min(first, other);
                count++;
                sum += NeighbourPositions[other];
            }

            CellIndex[i] = first;
            if (first == i)
            {
                CellCount[i] = count;
                CellSum[i] = sum;
            }
        }
    }

    /// <summary>Each member's push away from the other members of its cell: the mean of d / |d|² over them, zero when alone.</summary>
    private struct CalculateIndivisualSeperateDirection : IJobParallelFor
    {
        public NativeParallelMultiHashMap<int, int> Cells;
        public NativeArray<int> Keys;
        public NativeArray<Vector3> NeighbourPositions;
        public NativeArray<Vector3> NeighbourPush;

        public readonly void Execute(int i)
        {
            var p = NeighbourPositions[i];
            var push = Vector3.Zero;
            int others = 0;
            foreach (int e in Cells.GetValuesForKey(Keys[i]))
            {
                if (e == i)
                {
                    continue;
                }

                push += QFTMathExt.GetSeperationVector(p - NeighbourPositions[e]);
                others++;
            }

            NeighbourPush[i] = others > 0 ? push / others : Vector3.Zero;
        }
    }

    /// <summary>Each member's new heading: the pushes and the pull summed, and its forward turned towards them by frame time × turn speed.</summary>
    private struct Steer : IJobEntity<WallSwarm, MovementSetting, ManualWorldPosition, SteeringResult>
    {
        public float DeltaTime;
        public NativeArray<int> CellIndex;
        public NativeArray<int> CellCount;
        public NativeArray<Vector3> CellSum;
        public NativeArray<Vector3> NeighbourPush;

        public readonly void Execute(in EntityContext entity, ref WallSwarm swarm, ref MovementSetting setting, ref ManualWorldPosition pose, ref SteeringResult result)
        {
            int i = entity.IndexInQuery;
            int r = CellIndex[i];
            int c = CellCount[r];
            var sum = CellSum[r];
            var onPlane = OnPlane(pose);
            var a = NeighbourPush[i] * swarm.SeparationWeightByIndivisual;
            float w = 1f;
            if (entity.TryGetBuffer<HasTarget>(out var targets) && !targets.IsEmpty)
            {
                var d = targets[0].targetPos - pose.Position;
                a += Normalize0(d) * swarm.TargetWeight;
                w = TargetDistaceWeight(d.Length(), VectorMath.Up(pose.Rotation), setting);
            }

            result.targetDistanceWeight = w;

            // o × c − S sums the member's on-plane offsets from every member of its cell: away from the centre. Near
            // the target (w small) it fades with the walking speed.
            a += Normalize0((onPlane * c) - sum) * (swarm.SeparationWeight * w);
            var s = Normalize0(a);
            var f = VectorMath.Forward(pose.Rotation);
            result.steerHeading = Normalize0(f + ((s - f) * DeltaTime * setting.TurnSpeed));
        }
    }

    /// <summary>One fan's ray per member: from above the member's position, offset along its forward, tilted about its local X axis.</summary>
    private struct CheckWalkableSurfaceRayPrep : IJobEntity<WallSwarm, MovementSetting, ManualWorldPosition>
    {
        public NativeArray<RaycastCommand> Commands;
        public float Offset;
        public float Tilt;
        public float LengthFactor;
        public float DeltaTime;

        public readonly void Execute(in EntityContext entity, ref WallSwarm swarm, ref MovementSetting setting, ref ManualWorldPosition pose)
        {
            var f = VectorMath.Forward(pose.Rotation);
            var u = VectorMath.Up(pose.Rotation);
            var direction = FanDirection(pose.Rotation, Tilt);
            float alpha = QFTMathExt.AngleBetweenNorm(direction, -u);
            float baseLength = alpha > MathF.PI / 2f
                ? setting.UnitSizeRadius / MathF.Cos(alpha - (MathF.PI / 2f))
                : 0.5f * setting.UnitSizeRadius / MathF.Cos(alpha);
            float length = MathF.Max(setting.MoveSpeed * DeltaTime, baseLength) * LengthFactor;
            var origin = pose.Position + (u * swarm.rayCenterOffsetUP) + (f * (0.5f * setting.UnitSizeRadius * Offset));
            Commands[entity.IndexInQuery] = new RaycastCommand(origin, direction, length, setting.walkableSurfaceLayerMask);
        }
    }

    /// <summary>Each member's movement state from the four fans, and its landing ray when it touches nothing (an empty command otherwise).</summary>
    private struct CalculateMovementState : IJobEntity<MovementSetting, ManualWorldPosition>
    {
        public NativeArray<RaycastHit> Front;
        public NativeArray<RaycastHit> FrontDown;
        public NativeArray<RaycastHit> BackDown;
        public NativeArray<RaycastHit> Below;
        public NativeArray<MovementState> States;
        public NativeArray<RaycastCommand> Landing;

        public readonly void Execute(in EntityContext entity, ref MovementSetting setting, ref ManualWorldPosition pose)
        {
            int i = entity.IndexInQuery;
            var state = MovementState.From(
                setting,
                VectorMath.Forward(pose.Rotation),
                FanDirection(pose.Rotation, Fans[1].TiltDegrees * (MathF.PI / 180f)),
                Counts(Front[i]),
                Counts(FrontDown[i]),
                Counts(BackDown[i]),
                Counts(Below[i]));
            States[i] = state;
            var down = new Vector3(0f, -1f, 0f);
            Landing[i] = state.Touching
                ? default
                : new RaycastCommand(pose.Position - (0.1f * down), down, LandingRayLength, setting.walkableSurfaceLayerMask);
        }
    }

    /// <summary>Each member walks on its surface, or rolls and is lifted without one.</summary>
    private struct Drivemovement : IJobEntity<MovementSetting, SteeringResult, ManualWorldPosition, SurfaceOrientation>
    {
        public float DeltaTime;
        public Vector3 Gravity;
        public NativeArray<MovementState> States;
        public NativeArray<RaycastHit> LandingHits;

        public readonly void Execute(in EntityContext entity, ref MovementSetting setting, ref SteeringResult steer, ref ManualWorldPosition pose, ref SurfaceOrientation surface)
        {
            int i = entity.IndexInQuery;
            Drive(ref pose, ref surface, steer, States[i], setting, entity.Has<IsAttacking>(), LandingHits[i], Gravity, DeltaTime);
        }
    }
}
