/*
 * Feeds the simulation values that overflow or are not numbers, and checks that the damage stays
 * with the body concerned. Each scene starts with a few ordinary steps to give the bodies a finite
 * pose to return to, then gets one bad input, then steps on. Positions show the recovery, a second
 * body shows that the rest of the world still moves, and the captured log shows how often it was
 * reported and that no exception was logged.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Physics;
using Engine.Runtime;

namespace Engine.Tests.Physics;

/// <summary>
/// A body whose state leaves the numbers (an impulse near the largest float, a transform set to not-a-number) is put
/// back at its last finite pose, at rest, and told about once; every other body steps on as before, and so does the
/// body itself afterwards.
/// </summary>
public class NonFiniteStateTests
{
    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// The first impulse is just below the largest float, about 3.4e38. The second is far smaller,
    /// but its square, about 2e61, no longer fits in a float, so a speed of that size overflows
    /// once it is squared.
    /// </summary>
    [Theory]
    [InlineData(3e38f)]
    [InlineData(4.5e30f)]
    public void ABodyKnockedPastTheNumbersIsPutBackAtRestAndTheOthersStepOn(float impulse)
    {
        using var scene = new PhysicsScene();
        using var log = Log.Capture();
        scene.Floor();
        var carried = scene.Box(new Vector3(0f, 5f, 0f), Vector3.One, "Carried");
        var carrier = scene.Box(new Vector3(0f, 6.5f, 0f), Vector3.One, "Carrier");
        carrier.SceneObject.AddComponent<FixedJoint>();
        carried.SceneObject.AddComponent<FixedJoint>().ConnectedBody = carrier;
        var ball = scene.Ball(new Vector3(4f, 3f, 0f));
        scene.Simulate(2);
        var before = carried.Transform.Position;

        // The point of attack is off centre, so the impulse loads the spin as well as the
        // velocity.
        carried.AddForceAtPosition(new Vector3(0f, 0f, impulse), before + new Vector3(0.3f, 0.2f, 0f), ForceMode.Impulse);
        for (var i = 0; i < 50; i++)
        {
            scene.World.Simulate(PhysicsScene.Step);
            // The carrier is checked as well, because the joint could pass a bad state on to it,
            // and checking after each step catches a pose that is bad only for a moment.
            Assert.True(Finite(carried.Transform.Position) && Finite(carrier.Transform.Position), $"step {i}: {carried.Transform.Position} {carrier.Transform.Position}");
        }

        Assert.True(Vector3.Distance(carried.Transform.Position, before) < 1f, $"the knocked body is at {carried.Transform.Position}, was at {before}");
        Assert.True(carried.Velocity.Length() < 10f, $"the knocked body moves at {carried.Velocity}");
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.05f);
        // At most one report for each of the two joined bodies is accepted over the 50 steps; none
        // is accepted too.
        Assert.InRange(log.Messages.Count(m => m.Contains("left finite numbers", StringComparison.Ordinal)), 0, 2);

        // Let go, it falls to the floor like any other box.
        carried.GetComponent<FixedJoint>()!.ConnectedBody = null;
        // Destroy takes effect in the host's frame step, so that call must come before the fall.
        // The drop of 4.5 m takes about one second, and 150 steps leave time to settle.
        EngineObject.Destroy(carried.GetComponent<FixedJoint>()!);
        scene.Host.Step();
        scene.Simulate(150);
        Assert.True(Math.Abs(carried.Transform.Position.Y - 0.5f) < 0.1f, $"the freed box is at {carried.Transform.Position}");
        Assert.DoesNotContain(log.Entries, e => e.Exception is not null);
    }

    [Fact]
    public void ATransformSetToNotANumberTakesItsBodysLastFinitePoseInsteadOfBreakingTheStep()
    {
        using var scene = new PhysicsScene();
        using var log = Log.Capture();
        scene.Floor();
        var box = scene.Box(new Vector3(0f, 2f, 0f), Vector3.One);
        var ball = scene.Ball(new Vector3(3f, 2f, 0f));
        scene.Simulate(5);
        var last = box.Transform.Position;

        box.Transform.Position = new Vector3(float.NaN, 1f, 0f);
        scene.Simulate(5);

        Assert.True(Finite(box.Transform.Position), box.Transform.Position.ToString());
        // Only x was not a number, but the whole pose must be dropped: keeping the new y = 1 would
        // leave the box over 0.9 m from its last place, beyond the 0.5 allowed for further
        // falling.
        Assert.True(Vector3.Distance(box.Transform.Position, last) < 0.5f, $"{box.Transform.Position} after {last}");
        Assert.True(ball.Transform.Position.Y < 2f, "the other body stopped");
        // Five steps follow the bad value, yet it must be reported once and not at every step.
        Assert.Single(log.Messages, m => m.Contains("not finite", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Entries, e => e.Exception is not null);
    }
}
