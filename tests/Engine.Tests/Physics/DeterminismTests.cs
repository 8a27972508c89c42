/*
 * Guards the reproducibility of the simulation: the same scene stepped the same way must end in
 * exactly the same state. Run builds a scene, steps it 200 times and returns the final state of
 * its bodies as raw bits, and the test compares four such results, two made in turn and two on
 * concurrent threads. Next supplies the scene's variety from a fixed seed, so the setup itself
 * never differs between runs.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Runtime;

namespace Engine.Tests.Physics;

public class DeterminismTests
{
    [Fact]
    public void Two_worlds_stepped_alike_agree_bit_for_bit_even_when_run_side_by_side()
    {
        var first = Run();
        var second = Run();
        Assert.Equal(first, second);

        // Two loops on two threads at once share no state that changes the outcome.
        int[]? left = null;
        int[]? right = null;
        var a = new Thread(() => left = Run());
        var b = new Thread(() => right = Run());
        a.Start();
        b.Start();
        // Both threads must end before left and right are read, or the results could still be
        // null.
        a.Join();
        b.Join();
        Assert.Equal(first, left);
        Assert.Equal(first, right);
    }

    /// <summary>A tumbling pile: boxes and balls dropped onto a floor and a ramp, with a joint and a kick.</summary>
    private static int[] Run()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var ramp = new SceneObject("Ramp");
        ramp.Transform.Position = new Vector3(2f, 1f, 0f);
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        ramp.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.2f, 3f);

        var bodies = new List<Rigidbody>();
        // The seed must not be zero, as the shifts and XORs in Next would then return zero for
        // ever.
        var state = 12345u;
        for (var i = 0; i < 24; i++)
        {
            // Each body takes five numbers from the sequence, two here and three for its rotation,
            // so adding or reordering a draw changes the whole pile after it.
            var position = new Vector3(Next(ref state) * 4f - 2f, 3f + (i * 0.6f), Next(ref state) * 2f - 1f);
            var body = i % 3 == 0
                ? scene.Ball(position, 0.3f, "Ball" + i)
                : scene.Box(position, new Vector3(0.5f, 0.4f, 0.6f), "Box" + i);
            body.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(Next(ref state) * 3f, Next(ref state), Next(ref state));
            bodies.Add(body);
        }

        bodies[4].SceneObject.AddComponent<FixedJoint>().ConnectedBody = bodies[5];
        scene.Simulate(30);
        bodies[7].AddForce(new Vector3(3f, 2f, 0f), ForceMode.Impulse);
        bodies[8].AddTorque(new Vector3(0f, 5f, 1f), ForceMode.Impulse);
        scene.Simulate(170);

        var values = new List<float>();
        foreach (var body in bodies)
        {
            var p = body.Transform.Position;
            var r = body.Transform.Rotation;
            var v = body.Velocity;
            values.AddRange([p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W, v.X, v.Y, v.Z]);
        }

        // Comparing bits is stricter than comparing floats: it tells 0 from −0, which float
        // equality does not.
        return values.Select(BitConverter.SingleToInt32Bits).ToArray();
    }

    /// <summary>
    /// Advances the state by one xorshift round and scales its top 24 bits to the range from 0 up
    /// to but not including 1. A float holds 24 bits exactly, so the division never rounds up to 1.
    /// </summary>
    private static float Next(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) / (float)(1 << 24);
    }
}
