using System.Numerics;
using Engine.Entities.Collections;
using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Entities.Physics;
using Engine.Physics;
using Quillfrost.Simulation;

namespace Quillfrost.Tests.Simulation;

/// <summary>Swarm members built as their authoring components leave them, and a ray caster that answers by fan.</summary>
internal static class SwarmRig
{
    public static readonly MovementSetting Settings = new()
    {
        MoveSpeed = 2f,
        TurnSpeed = 3f,
        UnitSizeRadius = 0.25f,
        flipOverHeight = 1f,
        flipOverUpDistance = 0.05f,
        walkableSurfaceLayerMask = 1,
    };

    /// <summary>A member at a pose with the default swarm settings; hosted unless said.</summary>
    public static Entity Member(EntityManager m, Vector3 at, Quaternion? rotation = null, bool hosted = true, MovementSetting? settings = null, Vector3? target = null)
    {
        var e = m.CreateEntity();
        m.AddComponent(e, new WallSwarm { CellRadius = 10f, SeparationWeight = 1f, SeparationWeightByIndivisual = 10f, TargetWeight = 5f, rayCenterOffsetUP = 0.3f });
        m.AddComponent(e, default(SwarmInitialMarchingParams));
        m.AddComponent(e, default(SurfaceOrientation));
        m.AddComponent(e, default(SteeringResult));
        m.AddComponent(e, settings ?? Settings);
        m.AddComponent(e, new ManualWorldPosition { Position = at, Rotation = rotation ?? Quaternion.Identity });
        m.AddComponent<ApplyToObjectTransform>(e);
        if (hosted)
        {
            m.AddComponent<IsHost>(e);
        }

        if (target is { } t)
        {
            m.AddBuffer<HasTarget>(e).Add(new HasTarget { targetPropId = 9, targetPos = t });
        }

        return e;
    }
}

/// <summary>The four surface fans, told apart by the height of their ray direction for a member that is not rolled or pitched.</summary>
[Flags]
public enum Fan
{
    None = 0,
    Front = 1,
    FrontDown = 2,
    BackDown = 4,
    Below = 8,
}

/// <summary>
/// A batched ray cast that answers the fans named in <see cref="Hits"/> with a hit one metre along the ray, and the
/// landing ray (the 100 m one) with a hit at <see cref="LandingDistance"/> (none when null). Records every ray.
/// </summary>
internal sealed class FanRaycaster : IBatchRaycaster
{
    public Fan Hits { get; set; }

    public float? LandingDistance { get; set; }

    public List<RaycastCommand> Rays { get; } = [];

    public JobHandle ScheduleBatch(NativeArray<RaycastCommand> commands, NativeArray<RaycastHit> results, int minCommandsPerJob, JobHandle dependency)
    {
        dependency.Complete();
        for (int i = 0; i < commands.Length; i++)
        {
            var c = commands[i];
            results[i] = default;
            if (c.Direction == Vector3.Zero)
            {
                continue;
            }

            Rays.Add(c);
            var point = c.From + Vector3.Normalize(c.Direction);
            if (c.Distance == WallSwarmSystem.LandingRayLength)
            {
                if (LandingDistance is { } d)
                {
                    results[i] = new RaycastHit { Point = point, Distance = d, ColliderId = 1 };
                }
            }
            else if ((Hits & FanOf(c.Direction)) != 0)
            {
                results[i] = new RaycastHit { Point = point, Distance = 1f, ColliderId = 1 };
            }
        }

        return default;
    }

    /// <summary>The fan of a ray: 40° up, 45° down, 62° down (backwards) or straight down.</summary>
    public static Fan FanOf(Vector3 direction)
    {
        float y = Vector3.Normalize(direction).Y;
        return y > 0f ? Fan.Front : y > -0.8f ? Fan.FrontDown : y > -0.95f ? Fan.BackDown : Fan.Below;
    }
}
