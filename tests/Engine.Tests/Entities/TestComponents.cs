/*
 * Supplies what the entity tests share: small component structs, a transform with settable state,
 * a world stepped by hand and a recorder for log lines. WorldFixture owns its world, and
 * LogCapture holds the log sink from construction to disposal, so both need a scope that disposes
 * them. The collection at the end switches parallel running off for its members.
 */
using System.Numerics;
using Engine.Entities.Core;
using Engine.Entities.Systems;
using Engine.Entities.Transforms;

namespace Engine.Tests.Entities;

public struct Position
{
    public Vector3 Value;
}

public struct Velocity
{
    public Vector3 Value;
}

public struct Health
{
    public int Value;
}

public struct Marker
{
    public int Value;
}

public struct TagA
{
}

public struct TagB
{
}

public struct Item : IBufferElement
{
    public int Value;
}

/// <summary>A scene-object transform stand-in.</summary>
internal sealed class FakeTransform : ITransformAccess
{
    public bool IsAlive { get; set; } = true;

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;
}

/// <summary>Makes a world per test and steps it like the frame loop.</summary>
internal sealed class WorldFixture : IDisposable
{
    private int frame;

    public WorldFixture()
    {
        World = new World("test");
    }

    public World World { get; }

    public EntityManager Manager => World.EntityManager;

    public void Step(float deltaTime = 0.02f)
    {
        frame++;
        // Time is the frame count times the step, so rounding does not build up: the third default
        // step sets about 0.06 s. It equals the sum of the steps only while each call passes the
        // same deltaTime.
        World.SetTime(frame * (double)deltaTime, deltaTime);
        World.Update();
    }

    public void Dispose() => World.Dispose();
}

/// <summary>Captures what the runtime logs; tests that use it run alone (the sink is process-wide).</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly Action<EntityLogLevel, string> previous;
    private readonly List<(EntityLogLevel Level, string Message)> lines = [];

    public LogCapture()
    {
        previous = EntityLog.Sink;
        EntityLog.Sink = (level, message) =>
        {
            lock (lines)
            {
                lines.Add((level, message));
            }
        };
    }

    public IReadOnlyList<(EntityLogLevel Level, string Message)> Lines
    {
        get
        {
            lock (lines)
            {
                // Copies under the lock, so a caller can enumerate the result while further lines
                // arrive.
                return [.. lines];
            }
        }
    }

    public void Dispose() => EntityLog.Sink = previous;
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideEntityState
{
    public const string Name = "Entity runtime process-wide state";
}
