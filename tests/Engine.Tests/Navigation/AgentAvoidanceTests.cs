using System.Numerics;
using Engine.Hosting;
using Engine.Navigation;
using Engine.Physics;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Tests.Navigation;

/// <summary>Agents keep apart: sent to one point they stop around it, and the more important one holds its place.</summary>
public class AgentAvoidanceTests
{
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        SceneManager.CreateScene("nav");
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(30f, 1f, 30f);
        return host;
    }

    private static NavAgent Agent(string name, Vector3 at, float radius = 0.4f, int priority = 50)
    {
        var agent = new SceneObject(name).AddComponent<NavAgent>();
        agent.Transform.Position = at;
        agent.radius = radius;
        agent.avoidancePriority = priority;
        agent.speed = 1.5f;
        return agent;
    }

    private static float Apart(NavAgent a, NavAgent b)
    {
        var d = a.Transform.Position - b.Transform.Position;
        return new Vector2(d.X, d.Z).Length();
    }

    // Six agents from one side (two of them on the very same spot) walk to one point and stop 1.2 m short of it: they
    // end around it, none inside another, all near it, rather than on one point.
    [Fact]
    public void AgentsSentToOnePointStopAroundItWithoutOverlapping()
    {
        using var host = Host();
        var goal = new Vector3(0f, 0f, 0f);
        var agents = new[]
        {
            Agent("a", new Vector3(8f, 0f, 0f)),
            Agent("b", new Vector3(8f, 0f, 0f)),
            Agent("c", new Vector3(8.5f, 0f, 0.6f)),
            Agent("d", new Vector3(9f, 0f, -0.6f)),
            Agent("e", new Vector3(9.5f, 0f, 0.2f)),
            Agent("f", new Vector3(10f, 0f, -0.2f), radius: 0.7f),
        };
        foreach (var agent in agents)
        {
            agent.stoppingDistance = 1.2f;
            Assert.True(agent.SetDestination(goal));
        }

        host.Step(60 * 15);

        var where = string.Join(", ", agents.Select(a => $"{a.SceneObject.Name} {a.Transform.Position}"));
        for (var i = 0; i < agents.Length; i++)
        {
            var at = agents[i].Transform.Position;
            Assert.True(Vector3.Distance(at, goal) is > 0.8f and < 2.6f, where);
            Assert.Equal(0f, at.Y, 3);
            for (var j = i + 1; j < agents.Length; j++)
            {
                var reach = agents[i].radius + agents[j].radius;
                Assert.True(Apart(agents[i], agents[j]) >= reach - 0.05f, $"{agents[i].SceneObject.Name} and {agents[j].SceneObject.Name} stand {Apart(agents[i], agents[j]):0.00} m apart at {at} and {agents[j].Transform.Position}");
            }
        }
    }

    // A walker whose way leads straight through a standing agent goes around it; a more important one (a lower
    // priority number) is not moved at all, one of the same priority is not moved by a walker either.
    [Theory]
    [InlineData(10)]
    [InlineData(50)]
    public void AWalkerGoesAroundAStandingAgentWhichHoldsItsPlace(int standingPriority)
    {
        using var host = Host();
        var standing = Agent("standing", new Vector3(0f, 0f, 0f), priority: standingPriority);
        var walker = Agent("walker", new Vector3(-5f, 0f, 0f));
        Assert.True(walker.SetDestination(new Vector3(5f, 0f, 0f)));

        var closest = float.MaxValue;
        host.Step(1);
        for (var frame = 0; frame < 60 * 12 && walker.hasPath; frame++)
        {
            // Walking, sliding and going round allocate nothing.
            ThreadAllocations.AssertNone(() => host.Step(1));
            closest = MathF.Min(closest, Apart(walker, standing));
        }

        Assert.False(walker.hasPath);
        Assert.True(Vector3.Distance(walker.Transform.Position, new Vector3(5f, 0f, 0f)) < 0.05f, $"the walker ended at {walker.Transform.Position}");
        Assert.True(closest > 0.7f, $"the walker came within {closest:0.00} m of the standing agent");
        Assert.Equal(Vector3.Zero, standing.Transform.Position);
    }

    // Two standing agents put on one another share the way out; an agent without a radius keeps no distance.
    [Fact]
    public void StandingAgentsOnOneAnotherMoveApart_ARadiusOfZeroKeepsNoDistance()
    {
        using var host = Host();
        var a = Agent("a", new Vector3(1f, 0f, 1f));
        var b = Agent("b", new Vector3(1.1f, 0f, 1f));
        var ghost = Agent("ghost", new Vector3(1f, 0f, 1f), radius: 0f);
        host.Step(1);
        ThreadAllocations.AssertNone(() => host.Step(59));
        Assert.True(Apart(a, b) >= 0.78f, $"they stand {Apart(a, b):0.00} m apart");
        Assert.True(a.Transform.Position.X < 1f && b.Transform.Position.X > 1.1f, $"not both moved: {a.Transform.Position}, {b.Transform.Position}");
        Assert.Equal(new Vector3(1f, 0f, 1f), ghost.Transform.Position);
    }

    // A ring of standing agents around the point with a gap too narrow to pass in front of a late walker: it goes
    // round the ring to the wide gap on the far side and stops at its distance there.
    [Fact]
    public void ALateWalkerGoesRoundARingOfStandingAgentsToAGapWideEnough()
    {
        using var host = Host();
        float[] degrees = [-110f, -81f, -52f, -22f, 21f];
        foreach (var angle in degrees)
        {
            float r = angle * MathF.PI / 180f;
            var standing = Agent("standing " + angle, new Vector3(1.6f * MathF.Cos(r), 0f, 1.6f * MathF.Sin(r)));
            standing.stoppingDistance = 1.6f;
        }

        host.Step(2);
        var walker = Agent("walker", new Vector3(4f, 0f, 0f));
        walker.stoppingDistance = 1.6f;
        Assert.True(walker.SetDestination(Vector3.Zero));
        host.Step(60 * 10);

        Assert.False(walker.isWalking, $"the walker still walks at {walker.Transform.Position}");
        Assert.InRange(walker.Transform.Position.Length(), 1.5f, 1.7f);
    }

    // Two standing agents leave a gap narrower than a walker headed straight at it: it does not hang in the gap
    // (sliding along one into the other and pushed back) but goes round one of them and stops at its distance.
    [Fact]
    public void AWalkerHeadedAtAGapTooNarrowGoesRoundInsteadOfHangingInIt()
    {
        using var host = Host();
        Agent("a", new Vector3(1.4664536f, 0f, 0.5652149f));
        Agent("b", new Vector3(1.4694123f, 0f, -0.5950999f));
        host.Step(2);
        var walker = Agent("walker", new Vector3(4f, 0f, -0.0028774738f));
        walker.speed = 1.2f;
        walker.stoppingDistance = 1.6f;
        Assert.True(walker.SetDestination(Vector3.Zero));

        host.Step(60 * 10);

        Assert.False(walker.isWalking, $"the walker still walks at {walker.Transform.Position}");
        Assert.InRange(walker.Transform.Position.Length(), 1.5f, 1.7f);
    }
}
