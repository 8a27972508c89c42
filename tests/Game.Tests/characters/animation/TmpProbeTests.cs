/*
 * Runs a body on a floor for 120 frames in eleven modes that vary the host, the collider and the
 * way velocity is read, set or pushed, and requires that P, sitting on the body, received at least
 * one OnCollisionStay in each.
 */
using System.Numerics;
using Engine;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Characters;

[Collection(CoreStatics.Name)]
public sealed class TmpProbeTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void Probe(int mode)
    {
        // Exactly one of the two hosts exists, plain in mode 0 and host otherwise; using accepts
        // the null one, and the loop steps the one that was made.
        using var host = mode == 0 ? null : PipelineHost.Create();
        using var plain = mode == 0 ? new HeadlessHost(new HeadlessHostOptions()) : null;
        if (mode == 0)
        {
            SceneManager.CreateScene("x");
        }

        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        var ball = new SceneObject("Ball");
        // From mode 2 on the box starts with its underside at 0.05 − 0.05 = 0, on the floor's top;
        // below that a sphere of radius 0.5 drops 1.5 from height 2.
        ball.Transform.Position = new Vector3(0, mode >= 2 ? 0.05f : 2f, 0);
        if (mode >= 2)
        {
            ball.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 0.1f, 0.05f);
        }
        else
        {
            ball.AddComponent<SphereCollider>().Radius = 0.5f;
        }

        var rb = ball.AddComponent<Rigidbody>();
        if (mode == 4)
        {
            // Mode 4 is mode 3 plus this access to the pool manager.
            _ = Quillfrost.Core.ObjectPoolManager.Instance;
        }
        var probe = ball.AddComponent<P>();
        for (int i = 0; i < 120; i++)
        {
            if (mode is 3 or 4)
            {
                rb.Velocity = new Vector3(2f, rb.Velocity.Y, 0f);
            }

            if (mode == 7 && i >= 10)
            {
                rb.Velocity = new Vector3(2f, rb.Velocity.Y, 0f);
            }

            if (mode == 8 && i >= 10)
            {
                // Unlike mode 7 this also clears the vertical speed in each frame from 10 on.
                rb.Velocity = new Vector3(2f, 0f, 0f);
            }

            if (mode == 9 && i == 0)
            {
                rb.Velocity = new Vector3(2f, 0f, 0f);
            }

            if (mode == 10 && i == 0)
            {
                _ = rb.Velocity;
            }

            if (mode == 5 && i == 10)
            {
                rb.Velocity = new Vector3(2f, 0f, 0f);
            }

            if (mode == 6 && i > 10)
            {
                rb.AddForce(new Vector3(5f, 0f, 0f));
            }

            if (mode == 0)
            {
                plain!.Step();
            }
            else
            {
                host!.Step();
            }
        }

        Assert.True(probe.Count > 0, $"mode {mode}: {probe.Count} at {ball.Transform.Position}");
    }

    private sealed class P : Component, ICollisionStayHandler
    {
        public int Count;

        public void OnCollisionStay(Collision collision) => Count++;
    }
}
