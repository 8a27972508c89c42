/*
 * Checks that frames with walking agents, spline followers, a decal and a line allocate nothing
 * once warm. The scene is built first, then the same round of stepping and new destinations runs
 * once to grow the buffers and again under the allocation check. The closing assertions show that
 * the agents still had paths and that the line and decal were drawn, so the measured frames did
 * real work.
 */
using System.Numerics;
using Engine.Effects;
using Engine.Navigation;
using Engine.Physics;
using Engine.Runtime;
using Engine.Splines;

namespace Engine.Tests.Splines;

public class StandInFrameAllocationTests
{
    [Fact]
    public void SteadyFramesOfWalkingAgentsFollowersDecalsAndLinesAllocateNothing()
    {
        using var host = Engine.Tests.Fixtures.TestHost.Drawing(out var renderer, "steady");
        var floor = new SceneObject("floor");
        // The box is 1 m high and centred at -0.5, so its top is at y = 0, where the agents stand.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        var agents = new List<NavAgent>();
        for (var i = 0; i < 10; i++)
        {
            var agent = new SceneObject("agent").AddComponent<NavAgent>();
            agent.Transform.Position = new Vector3(i - 5f, 0f, -15f);
            // Slow enough that the 30 m walk is not finished within the test, which keeps the
            // paths alive for the last check.
            agent.speed = 0.2f;
            agents.Add(agent);
        }

        var lane = new SceneObject("lane").AddComponent<SplineComputer>();
        lane.SetPoints([Vector3.Zero, new Vector3(0f, 0f, 50f), new Vector3(50f, 0f, 50f)]);
        for (var i = 0; i < 5; i++)
        {
            var follower = new SceneObject("ship").AddComponent<SplineFollower>();
            follower.spline = lane;
            follower.followSpeed = 0.5f;
            // An empty handler gives the event a subscriber, so raising it is part of what is
            // measured.
            follower.onNode += (_, _) => { };
        }

        new SceneObject("decal").AddComponent<DecalProjector>();
        new SceneObject("line").AddComponent<LineRenderer>().SetPositions([Vector3.Zero, Vector3.One, new Vector3(2f, 0f, 2f)]);
        for (var i = 0; i < 10; i++)
        {
            agents[i].SetDestination(new Vector3(i - 5f, 0f, 15f));
        }

        // The first round grows the search's buffers to these queries; the next must not allocate.
        void Round()
        {
            for (var i = 0; i < 60; i++)
            {
                // One agent is sent on a new search per frame, six times a round. Agent 0, for
                // example, gets x = 0, 3, 6, 2, 5 and 1, so its goal changes each time.
                agents[i % 10].SetDestination(new Vector3(i % 7, 0f, 15f));
                host.Step();
            }
        }

        Round();
        ThreadAllocations.AssertNone(Round);
        Assert.All(agents, a => Assert.True(a.hasPath));
        Assert.Equal(3, renderer.LastFrame.Lines[0].PointCount);
        Assert.Equal(1, renderer.LastFrame.Quads.Count);
    }
}
