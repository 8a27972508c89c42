using System.Numerics;
using Engine.Entities.Mathematics;
using Quillfrost.Simulation;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.Simulation.EnemyRig;

namespace Quillfrost.Tests.Simulation;

/// <summary>Facing the chosen target, with and without a target buffer.</summary>
[Collection(CoreStatics.Name)]
public class FacingTests
{
    /// <summary>Cases: frame time, offset and where the forward points after one frame, for a target along +X.</summary>
    public static TheoryData<string, float, Vector3, float> TurnCases => new()
    {
        // A third of the way (speed 20 × 1/60 s): 30 of the 90 degrees.
        { "a normal frame", 1f / 60f, Vector3.Zero, 30f },
        // 20 × 0.5 s would be 10 times the turn; the factor stops at 1, so the entity faces the target exactly.
        { "a slow frame", 0.5f, Vector3.Zero, 90f },
        // The offset turns in the look's own frame: a quarter turn about its up, past the target.
        { "an offset", 0.5f, new Vector3(0, MathF.PI / 2, 0), 180f },
    };

    [Theory]
    [MemberData(nameof(TurnCases))]
    public void AFacingEntityTurnsTowardItsFirstTargetByAtMostTheWholeTurn(string why, float frameTime, Vector3 offset, float yawDegrees)
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var facing = Hosted(m, Vector3.Zero, target: new Vector3(5, 0, 0));
        m.AddComponent(facing, new FacePlayerTarget { rotationOffset = offset, rotationSpeed = 20f });

        new ManualFrames(host.World).Step(frameTime);

        var forward = VectorMath.Forward(m.GetComponent<ManualWorldPosition>(facing).Rotation);
        var expected = new Vector3(MathF.Sin(yawDegrees * MathF.PI / 180f), 0, MathF.Cos(yawDegrees * MathF.PI / 180f));
        Assert.True(Vector3.Distance(expected, forward) < 1e-4f, $"{why}: forward {forward}, expected {expected}");
    }

    [Fact]
    public void AnEmptyTargetBufferKeepsTheRotationAndNoBufferLevelsItEveryFrame()
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var tilted = Quaternion.CreateFromYawPitchRoll(0.5f, 0.3f, 0.7f);
        var waiting = Hosted(m, Vector3.Zero);
        var free = Hosted(m, Vector3.Zero);
        m.RemoveComponent<HasTarget>(free);
        foreach (var e in new[] { waiting, free })
        {
            m.AddComponent(e, new FacePlayerTarget { rotationSpeed = 20f });
            m.SetComponent(e, new ManualWorldPosition { Rotation = tilted });
        }

        var frames = new ManualFrames(host.World);
        for (int frame = 0; frame < 2; frame++)
        {
            frames.Step();
            Assert.Equal(tilted, m.GetComponent<ManualWorldPosition>(waiting).Rotation);

            // Levelled: the same forward, and no roll left (the right side lies flat).
            var levelled = m.GetComponent<ManualWorldPosition>(free).Rotation;
            Assert.True(Vector3.Distance(VectorMath.Forward(tilted), VectorMath.Forward(levelled)) < 1e-5f);
            Assert.Equal(0f, VectorMath.Right(levelled).Y, 5);
            m.SetComponent(free, new ManualWorldPosition { Rotation = tilted });
        }
    }
}
