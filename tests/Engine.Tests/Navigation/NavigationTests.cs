/*
 * Tests path finding, ground sampling, off-mesh links and agent movement on small scenes made of
 * boxes or flat surfaces. Host starts a headless host with a scene and is called before any object
 * is created; Block then places floors, walls and posts by the height of their top face. No test
 * builds the mesh by a call of its own: queries and SetDestination work from the geometry present,
 * so shapes and build settings come first. Pure queries need no step, while agents move as the
 * host is stepped.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Navigation;
using Engine.Physics;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Tests.Navigation;

public class NavigationTests
{
    /// <summary>A static box whose top face lies at <paramref name="top"/>, centred on (x, z).</summary>
    private static BoxCollider Block(float x, float z, Vector3 size, float top, string name = "block")
    {
        var obj = new SceneObject(name);
        // The object's position is the middle of the box, so it lies half the height below the
        // top. A wall 3 m high with its top at 3 is centred at 1.5 and stands on the floor at 0.
        obj.Transform.Position = new Vector3(x, top - (size.Y * 0.5f), z);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>
    /// The caller owns the returned host and disposes it, which the tests do with a using
    /// declaration.
    /// </summary>
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        SceneManager.CreateScene("nav");
        return host;
    }

    [Fact]
    public void APathAroundATenMetreWallIsShorterThanFourteenMetresAndKeepsClearOfIt()
    {
        using var host = Host();
        Block(0f, 0f, new Vector3(30f, 1f, 30f), 0f, "floor");
        // The wall covers x from -5 to 5 and z from -0.25 to 0.25. It cuts the straight 6 m line
        // in the middle and leaves floor free at both ends.
        Block(0f, 0f, new Vector3(10f, 3f, 0.5f), 3f, "wall");
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(new Vector3(0f, 0f, -3f), new Vector3(0f, 0f, 3f), NavMesh.AllAreas, path));

        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // Touching the wall's end, the shortest way would be twice the root of 5² + 2.75², about
        // 5.71 m, plus the 0.5 m thickness: about 11.9 m. The upper bound leaves room for the
        // clearance.
        Assert.InRange(path.Length, 11.5f, 14f);
        Assert.Equal(new Vector3(0f, 0f, -3f), path.Corners[0]);
        Assert.Equal(new Vector3(0f, 0f, 3f), path.Corners[^1]);
        Assert.InRange(path.cornerCount, 3, 6);
        var corners = path.Corners;
        for (var i = 1; i < corners.Length; i++)
        {
            // Checks 101 points along each leg, since a leg can cut across the wall's corner even
            // when both its ends are clear.
            for (var s = 0; s <= 100; s++)
            {
                var point = Vector3.Lerp(corners[i - 1], corners[i], s / 100f);
                // Distance from the point to the wall's footprint: on each axis what lies beyond
                // the half size, or zero within it. The point (5.3, 0.65) is 0.3 and 0.4 outside,
                // which gives 0.5 m.
                var outside = new Vector2(MathF.Max(0f, MathF.Abs(point.X) - 5f), MathF.Max(0f, MathF.Abs(point.Z) - 0.25f));
                Assert.True(outside.Length() > 0.25f, $"the path passes {outside.Length()} m from the wall at {point}");
                Assert.Equal(0f, point.Y, 3);
            }
        }
    }

    /// <summary>
    /// The floor reaches 10 m from the centre and the search 1 m. A point 0.9 m up is found and one
    /// 1.2 m up is not, while x = 10.5 is found at 10.5 - 10 = 0.5 m. Ground therefore counts right
    /// up to an open edge, without a margin for the agent's radius.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.9f, 0f, true, 0.9f)]     // above the floor, within reach
    [InlineData(0f, 1.2f, 0f, false, 0f)]      // too far above
    [InlineData(10.5f, 0f, 0f, true, 0.5f)]    // beside the floor's edge
    public void SamplingFindsTheNearestGroundWithinTheDistance(float x, float y, float z, bool found, float distance)
    {
        using var host = Host();
        Block(0f, 0f, new Vector3(20f, 1f, 20f), 0f, "floor");

        var hit = NavMesh.SamplePosition(new Vector3(x, y, z), out var result, 1f, NavMesh.AllAreas);

        Assert.Equal(found, hit);
        if (found)
        {
            Assert.Equal(distance, result.Distance, 3);
            Assert.Equal(0f, result.Position.Y, 4);
        }
    }

    [Fact]
    public void ColliderOnALayerThatIsNotWalkableBlocksTheGroundAroundItToTheAgentRadius()
    {
        using var host = Host();
        Block(0f, 0f, new Vector3(20f, 1f, 20f), 0f, "floor");
        Block(5f, 5f, new Vector3(0.4f, 2f, 0.4f), 2f, "post").SceneObject.Layer = 5;
        // The mask has each bit set but bit 5, so the post is an obstacle and offers no ground. It
        // is set before the first query.
        NavMesh.BuildSettings.WalkableLayers = ~(1 << 5);

        // Ground begins beyond half the post's width, 0.2 m, plus the clearance for the agent.
        // From the post's centre a search of 0.4 m therefore finds nothing, while 1 m is enough.
        Assert.False(NavMesh.SamplePosition(new Vector3(5f, 0f, 5f), out _, 0.4f, NavMesh.AllAreas));
        Assert.True(NavMesh.SamplePosition(new Vector3(5f, 0f, 5f), out var hit, 1f, NavMesh.AllAreas));
        var outside = new Vector2(MathF.Max(0f, MathF.Abs(hit.Position.X - 5f) - 0.2f), MathF.Max(0f, MathF.Abs(hit.Position.Z - 5f) - 0.2f));
        // The grid keeps the radius to within a fraction of a cell.
        Assert.InRange(outside.Length(), 0.4f, 0.8f);
    }

    [Fact]
    public void AreaMasksAndStepsDecideWhatIsReachable()
    {
        using var host = Host();
        // The low surface covers x from -5 to 5 and the other from 5 to 15. They meet at x = 5, so
        // the difference in height alone decides whether the edge can be crossed.
        var low = new SceneObject("low").AddComponent<NavMeshSurface>();
        low.size = new Vector3(10f, 0f, 10f);
        var high = new SceneObject("step").AddComponent<NavMeshSurface>();
        high.Transform.Position = new Vector3(10f, 0.3f, 0f);
        high.size = new Vector3(10f, 0f, 10f);
        high.area = 3;
        var path = new NavMeshPath();

        // A 0.3 m step is climbed; the same platform at 0.6 m is out of reach, and the path stops short of it.
        Assert.True(NavMesh.CalculatePath(Vector3.Zero, new Vector3(12f, 0.3f, 0f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Equal(new Vector3(12f, 0.3f, 0f), path.Corners[^1]);

        high.Transform.Position = new Vector3(10f, 0.6f, 0f);
        // Writes the size back unchanged after the move and before the next query, which must see
        // the platform at 0.6 m.
        high.size = high.size;
        Assert.True(NavMesh.CalculatePath(Vector3.Zero, new Vector3(12f, 0.6f, 0f), NavMesh.AllAreas, path));
        // CalculatePath returned true for this partial path as well, so a caller has to read the
        // status to learn whether the goal is reached.
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Assert.InRange(path.Corners[^1].X, 4f, 5f);

        // Without area 3 in the mask the platform is neither sampled nor a target.
        Assert.False(NavMesh.SamplePosition(new Vector3(12f, 0.6f, 0f), out _, 1f, ~(1 << 3)));
        // With the goal's area masked out the call fails instead of giving a partial path, and the
        // corners left in the reused path object are cleared.
        Assert.False(NavMesh.CalculatePath(Vector3.Zero, new Vector3(12f, 0.6f, 0f), ~(1 << 3), path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        Assert.Equal(0, path.cornerCount);
    }

    // A body standing on the floor, as a player's does: a capsule without a rigid body, its own object or a parent
    // marked. Baked in it leaves a hole in the ground around it; left out, the ground under it stays walkable. The
    // nearest modifier decides, and a disabled one says nothing.
    [Theory]
    [InlineData("none", true)]
    [InlineData("own ignore", false)]
    [InlineData("parent ignore", false)]
    [InlineData("own keep under parent ignore", true)]
    [InlineData("own ignore disabled", true)]
    public void AColliderBelowAModifierThatIgnoresItFromTheBuildLeavesTheGroundUnderItWalkable(string marks, bool hole)
    {
        using var host = Host();
        Block(0f, 0f, new Vector3(20f, 1f, 20f), 0f, "floor");
        var parent = new SceneObject("player");
        var body = new SceneObject("body");
        body.Transform.SetParent(parent.Transform, false);
        body.Transform.Position = new Vector3(2f, 1f, 2f);
        body.AddComponent<CapsuleCollider>();
        // The row's text is read piece by piece: "own" at the start adds a modifier to the body,
        // "own ignore" makes it ignore, and "disabled" at the end switches it off. "own keep under
        // parent ignore" gives the body a modifier that keeps it and the parent one that ignores,
        // so a hole is expected.
        if (marks.StartsWith("own", StringComparison.Ordinal))
        {
            var own = body.AddComponent<NavMeshModifier>();
            own.ignoreFromBuild = marks.StartsWith("own ignore", StringComparison.Ordinal);
            own.Enabled = !marks.EndsWith("disabled", StringComparison.Ordinal);
        }

        if (marks.Contains("parent ignore", StringComparison.Ordinal))
        {
            parent.AddComponent<NavMeshModifier>().ignoreFromBuild = true;
        }

        // The search reaches just 0.1 m, less than the hole around a baked-in capsule, so it fails
        // when the body was included. The sample at (7, 7) shows that the floor itself is there in
        // each case.
        Assert.Equal(!hole, NavMesh.SamplePosition(new Vector3(2f, 0f, 2f), out _, 0.1f, NavMesh.AllAreas));
        Assert.True(NavMesh.SamplePosition(new Vector3(7f, 0f, 7f), out _, 0.1f, NavMesh.AllAreas));
    }

    [Fact]
    public void AnAgentReachingALinkReportsItAndItsEndUntilTheLinkIsCompleted()
    {
        using var host = Host();
        // The low ground ends at x = 0 and the ledge begins at x = 3, 2 m higher, so the link is
        // the only way across.
        Block(-5f, 0f, new Vector3(10f, 1f, 6f), 0f, "low ground");
        Block(8f, 0f, new Vector3(10f, 1f, 6f), 2f, "ledge");
        var start = new SceneObject("link start");
        start.Transform.Position = new Vector3(-0.6f, 0f, 0f);
        var end = new SceneObject("link end");
        end.Transform.Position = new Vector3(3.6f, 2f, 0f);
        var link = new SceneObject("climb").AddComponent<OffMeshLink>();
        link.startTransform = start.Transform;
        link.endTransform = end.Transform;
        link.biDirectional = false;
        var agent = new SceneObject("agent").AddComponent<NavAgent>();
        agent.Transform.Position = new Vector3(-6f, 0f, 0f);
        agent.speed = 4f;

        Assert.True(agent.SetDestination(new Vector3(8f, 2f, 0f)));
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);
        // Corner 0 is where the agent stands and corner 1 the near end of the link, so the link
        // comes after index 1.
        Assert.Same(link, agent.path.LinkAfter(1));
        // The link's start is 5.4 m away, about 1.35 s at 4 m/s or 81 frames, so 300 is an ample
        // limit.
        Assert.True(host.StepUntil(() => agent.isOnOffMeshLink, 300));
        var data = agent.currentOffMeshLinkData;
        Assert.Same(link, data.offMeshLink);
        Assert.Equal(-0.6f, data.startPos.X, 1);
        Assert.Equal(new Vector3(3.6f, 2f, 0f).X, data.endPos.X, 1);
        Assert.Equal(2f, data.endPos.Y, 3);
        var waiting = agent.Transform.Position;

        host.Step(30);
        Assert.True(agent.isOnOffMeshLink);
        Assert.Equal(waiting, agent.Transform.Position);

        // The agent does not cross by itself: it waited 30 frames on the spot. This call puts it
        // at the link's end at once, and it then walks the rest of the path without a new
        // SetDestination.
        agent.CompleteOffMeshLink();
        Assert.False(agent.isOnOffMeshLink);
        Assert.False(agent.currentOffMeshLinkData.valid);
        Assert.Equal(data.endPos, agent.Transform.Position);
        Assert.True(host.StepUntil(() => !agent.hasPath, 300));
        Assert.Equal(new Vector3(8f, 2f, 0f), agent.Transform.Position);

        // Back the other way the one-way link is not offered: the ledge is cut off.
        Assert.True(agent.SetDestination(new Vector3(-6f, 0f, 0f)));
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.pathStatus);
    }

    [Fact]
    public void AnAgentWalksAtItsSpeedAndStopsShort_AWarpWhileDisabledMovesNothing()
    {
        using var host = Host();
        Block(0f, 0f, new Vector3(20f, 1f, 20f), 0f, "floor");
        var agent = new SceneObject("agent").AddComponent<NavAgent>();
        agent.speed = 2f;
        agent.stoppingDistance = 1f;

        Assert.True(agent.SetDestination(new Vector3(5f, 0f, 0f)));
        // The distance runs to the goal itself, without taking off the stopping distance, and is
        // known before the first step.
        Assert.Equal(5f, agent.remainingDistance, 3);
        host.Step(60);
        // Sixty steps are one second, so at 2 m/s the agent is 2 m along.
        Assert.Equal(2f, agent.Transform.Position.X, 1);
        Assert.Equal(2f, agent.velocity.Length(), 2);
        host.Step(180);
        // It stops 1 m short of 5 after about two seconds, and the steps beyond that show that it
        // stays. Having stopped, it still holds its path, so hasPath alone does not mean that it
        // is moving.
        Assert.Equal(4f, agent.Transform.Position.X, 2);
        Assert.True(agent.hasPath);
        Assert.Equal(1f, agent.remainingDistance, 2);
        Assert.Equal(Vector3.Zero, agent.velocity);

        // While disabled the agent refuses both calls with false and keeps its place; the same
        // warp succeeds once it is enabled again.
        agent.Enabled = false;
        Assert.False(agent.Warp(new Vector3(-3f, 0f, 0f)));
        Assert.False(agent.SetDestination(new Vector3(1f, 0f, 1f)));
        Assert.Equal(4f, agent.Transform.Position.X, 2);
        agent.Enabled = true;
        Assert.True(agent.Warp(new Vector3(-3f, 0f, 0f)));
        Assert.Equal(new Vector3(-3f, 0f, 0f), agent.Transform.Position);
    }

    [Fact]
    public void PathQueriesAllocateNothingOnceWarm()
    {
        using var host = Host();
        Block(0f, 0f, new Vector3(40f, 1f, 40f), 0f, "floor");
        Block(0f, 0f, new Vector3(20f, 3f, 0.5f), 3f, "wall");
        var path = new NavMeshPath();
        // Runs both kinds of query once before measuring, so one-time costs are not counted.
        NavMesh.CalculatePath(new Vector3(-15f, 0f, -15f), new Vector3(15f, 0f, 15f), NavMesh.AllAreas, path);
        NavMesh.SamplePosition(new Vector3(1f, 1f, 1f), out _, 2f, NavMesh.AllAreas);

        ThreadAllocations.AssertNone(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                // Both ends shift by 0.1 m a round, the start's x from -15 to -10.1 and the goal's
                // z from 15 to 10.1, so no two rounds of a run ask for the same path.
                NavMesh.CalculatePath(new Vector3(-15f + (i * 0.1f), 0f, -15f), new Vector3(15f, 0f, 15f - (i * 0.1f)), NavMesh.AllAreas, path);
                NavMesh.SamplePosition(new Vector3(i * 0.2f, 1f, 1f), out _, 2f, NavMesh.AllAreas);
            }
        });
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
    }
}
